-- A Lua component: a table with a class id, hosted by the scene object's component manager, which
-- calls its Awake, OnEnable, OnDisable and OnDestroy.
local Badge = { CLASS_ID = 1 }
Badge.__index = Badge

function Badge.New(text)
    return setmetatable({ text = text }, Badge)
end

function Badge:Awake()
    self.text.Text = "Lua 组件已唤醒"
end

function Badge:Clicked(n)
    self.text.Text = "Lua 组件收到第 " .. n .. " 次点击"
end

function Badge:OnDestroy()
    print("Badge: destroyed")
end

return Badge
