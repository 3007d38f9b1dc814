-- The first screen's gestures: a hint that fades in with a tween, a long press on the button, a drag
-- on the background that moves the hint, and the canvas telling its size when it changes.
local Gestures = {}

local function setAlpha(label, a)
    local c = label.Color
    label.Color = Color.New(c.r, c.g, c.b, a)
end

function Gestures.Install(screen)
    local hint = screen.hint
    setAlpha(hint, 0)
    screen.hintTween = hint.Transform:DOSomeThing(0, 1, 1, function(a) setAlpha(hint, a) end)
    screen.hintTween:SetEase(Ease.Linear)

    LuaLongPressEventDelegate.Create(screen.button, {
        OnPointerLongPress = function(self, e)
            hint.Text = "长按了按钮"
            print("Demo: long press " .. e.PointerId)
        end,
    })

    local drag = LuaDragEventDelegate.Create(screen.background, {
        OnBeginDrag = function(self, e) hint.Text = "拖动中" end,
        OnDrag = function(self, e)
            local x, y, z = ToLuaUtils.GetLocalPosition(hint.Transform)
            local scale = ToLuaUtils.GetUITotalScale(hint.Transform)
            ToLuaUtils.SetLocalPosition(hint.Transform, x + e.Delta.x / scale.x, y, z)
        end,
        OnEndDrag = function(self, e) print("Demo: dragged the hint") end,
    })
    drag:SetEnableBeginDrag(true)
    drag:SetEnableDrag(true)
    drag:SetEnableEndDrag(true)

    local size = LuaRectSizeEventDelegate.Create(screen.canvas, {
        OnRectSizeChanged = function(self, w, h)
            print(string.format("Demo: canvas size %g x %g", w, h))
        end,
    })
    size:EnableRectSizeChangedEvent(true)
end

return Gestures
