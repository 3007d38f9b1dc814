-- The game's entry: the host requires this script and calls Main once the Lua code is loaded.
-- The first screen is built through the shell's bindings: a title, a button, a label that counts the
-- clicks, and a Lua component on a scene object of its own.

local Badge = require("Base.Badge")
local Widgets = require("Base.Widgets")
local Gestures = require("Base.Gestures")

local DESIGN_WIDTH, DESIGN_HEIGHT = 1080, 1920
local BACKGROUND = Color.New(0.11, 0.13, 0.2, 1)
local BUTTON = Color.New(0.2, 0.62, 0.86, 1)
local TEXT = Color.New(1, 1, 1, 1)

Demo = { clicks = 0 }

local place = Widgets.place

local function label(name, parent, x, y, w, h, size, text)
    return Widgets.label(name, parent, x, y, w, h, size, TEXT, text)
end

local function buildScreen()
    if EventSystem.Current == nil then SceneObject("EventSystem"):AddComponent(typeof(EventSystem)) end
    local canvasGo = SceneObject.CreateUI("GameCanvas")
    canvasGo:AddComponent(typeof(Canvas)).SortingOrder = 10
    canvasGo:AddComponent(typeof(CanvasScaler)).ReferenceResolution = Vector2.New(DESIGN_WIDTH, DESIGN_HEIGHT)
    canvasGo:AddComponent(typeof(GraphicRaycaster))
    local root = canvasGo.Transform

    local back = place("Background", root, 0, 0, DESIGN_WIDTH, DESIGN_HEIGHT):AddComponent(typeof(Image))
    back.Color = BACKGROUND

    Demo.title = label("Title", root, 0, 600, 1000, 140, 84, "演示游戏")
    Demo.count = label("Count", root, 0, -260, 1000, 100, 56, "还没有点击")

    local buttonGo = place("Button", root, 0, 0, 480, 160)
    buttonGo:AddComponent(typeof(Image)).Color = BUTTON
    local button = buttonGo:AddComponent(typeof(Button))
    label("Caption", buttonGo.Transform, 0, 0, 480, 160, 60, "点我")
    button.OnClick:AddListener(Demo.OnClick)

    -- The Lua component lives on an object of its own; its Awake writes its label.
    local badgeGo = SceneObject("Badge")
    Demo.badgeText = label("BadgeText", root, 0, -520, 1000, 90, 44, "")
    Demo.badges = CLuaComponentMgr.Create(badgeGo, Demo)
    Demo.badges:AddLuaComponent(Badge.CLASS_ID, Badge.New(Demo.badgeText))

    Demo.hint = label("Hint", root, 0, -640, 1000, 80, 40, "长按按钮，或拖动背景")
    Gestures.Install({ hint = Demo.hint, button = buttonGo, background = back.SceneObject, canvas = canvasGo })
end

function Demo.OnClick()
    Demo.clicks = Demo.clicks + 1
    Demo.count.Text = "已点击 " .. Demo.clicks .. " 次"
    Demo.badges:GetLuaComponent(Badge.CLASS_ID):Clicked(Demo.clicks)
    print("Demo: clicked " .. Demo.clicks)
end

function Main(skipUpdate)
    print("Main: the demo game starts, skipUpdate=" .. tostring(skipUpdate) .. ", android build=" .. tostring(IS_ANDROID_BUILD))
    local setup = SetupUI.Instance
    if setup ~= nil then setup:Hide() end
    buildScreen()
    print("Main: first screen up")
end

function OnSceneLoaded(buildIndex)
    print("OnSceneLoaded " .. tostring(buildIndex))
end

-- No alert window yet: the alert is logged and answered with its yes button.
function ShowAlertUI(index, text, yesText, noText)
    print("ShowAlertUI " .. index .. " " .. tostring(text) .. " [" .. tostring(yesText) .. "] [" .. tostring(noText) .. "]")
    LuaModule.AlertCallback(index, true)
end

function NetworkError(code, text)
    print("NetworkError " .. tostring(code) .. " " .. tostring(text))
end

function GoToLoginUI()
    print("GoToLoginUI")
end

function PlayEventSound(soundType)
end

function OnApplicationFocus(hasFocus)
end

function OnApplicationPause(paused)
end

function OnApplicationQuit()
    print("OnApplicationQuit")
end

function OnDestroyAction()
    print("OnDestroyAction")
end

-- The login over the game server below the first screen, and the connection's alerts.
require("Base.Login")
