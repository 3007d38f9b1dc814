-- The demo's login over the game server. Below the first screen, a "登录" button connects to the game
-- server that the server configuration names (/root/GameServer host and port), checks the RPC version
-- (the server re-synchronises an older schema), logs in and shows the server's answer in its place.
-- The connection's alerts show in a panel of their own; a lost connection, or the connection's call to
-- go back to the login, brings the button back.
--
-- Requiring this module installs the connection's Lua functions (ShowAlertUI, NetworkError,
-- GoToLoginUI) and adds the login to Main, which builds the first screen first.

local Widgets = require("Base.Widgets")
local Login = {}

local DESIGN_WIDTH, DESIGN_HEIGHT = 1080, 1920
local BUTTON = Color.New(0.18, 0.66, 0.38, 1)
local PANEL = Color.New(0.05, 0.06, 0.1, 0.94)
local TEXT = Color.New(1, 1, 1, 1)
local ANSWER = Color.New(1, 0.86, 0.35, 1)

-- The demo account; its token is made for each start. Neither is ever printed.
local ACCOUNT = "demo-account"
local TOKEN_LETTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789"

local ui = {}
local alertIndex = nil

local function newToken()
    if os ~= nil and os.time ~= nil then math.randomseed(os.time()) end
    local t = {}
    for i = 1, 24 do
        local k = math.random(1, #TOKEN_LETTERS)
        t[i] = TOKEN_LETTERS:sub(k, k)
    end
    return table.concat(t)
end

local node = Widgets.place

local function text(name, parent, x, y, w, h, size, color)
    return Widgets.label(name, parent, x, y, w, h, size, color, "")
end

local function button(name, parent, x, y, w, h, color, onClick)
    local go = node(name, parent, x, y, w, h)
    go:AddComponent(typeof(Image)).Color = color
    go:AddComponent(typeof(Button)).OnClick:AddListener(onClick)
    local caption = text("Caption", go.Transform, 0, 0, w, h, 52, TEXT)
    return go, caption
end

local function build()
    local canvasGo = SceneObject.CreateUI("LoginCanvas")
    canvasGo:AddComponent(typeof(Canvas)).SortingOrder = 20
    canvasGo:AddComponent(typeof(CanvasScaler)).ReferenceResolution = Vector2.New(DESIGN_WIDTH, DESIGN_HEIGHT)
    canvasGo:AddComponent(typeof(GraphicRaycaster))
    local root = canvasGo.Transform

    local caption
    ui.button, caption = button("LoginButton", root, 0, -760, 400, 130, BUTTON, Login.Connect)
    caption.Text = "登录"
    ui.answer = text("LoginAnswer", root, 0, -760, 1000, 110, 56, ANSWER)
    ui.status = text("LoginStatus", root, 0, -880, 1000, 70, 36, TEXT)

    -- The alert panel over the first screen's middle; hidden until the connection shows an alert.
    ui.alert = node("Alert", root, 0, 320, 900, 380)
    ui.alert:AddComponent(typeof(Image)).Color = PANEL
    local alertRoot = ui.alert.Transform
    ui.alertText = text("AlertText", alertRoot, 0, 80, 860, 180, 40, TEXT)
    ui.yes, ui.yesText = button("Yes", alertRoot, -200, -110, 320, 110, BUTTON, function() Login.Answer(true) end)
    ui.no, ui.noText = button("No", alertRoot, 200, -110, 320, 110, BUTTON, function() Login.Answer(false) end)
    ui.alert:SetActive(false)
end

-- Back to the login button, with a line on what happened.
local function backToLogin(status)
    if ui.button == nil then return end
    ui.button:SetActive(true)
    ui.answer.Text = ""
    ui.status.Text = status or ""
end

local function socket()
    local s = TcpSocket.instance
    if s == nil then
        s = SceneObject("TcpSocket"):AddComponent(typeof(TcpSocket))
        TcpSocket.instance = s
        s.ConnectSuccess = Login.OnConnected
        LuaRpcCall.luaFunction = Login.Dispatch
    end
    return s
end

function Login.Connect()
    local host = GameStart.GetServerRootXMLInfo("/root/GameServer", "host")
    local port = tonumber(GameStart.GetServerRootXMLInfo("/root/GameServer", "port") or "")
    if host == nil or port == nil then
        print("Login: the server configuration names no game server (/root/GameServer host, port)")
        ui.status.Text = "没有游戏服务器地址"
        return
    end
    ui.button:SetActive(false)
    ui.status.Text = "正在连接 " .. host .. ":" .. port
    print("Login: connecting to " .. host .. ":" .. port)
    socket():Connect(host, port)
end

function Login.OnConnected()
    local s = TcpSocket.instance
    s:InitSocketKey()
    -- The schema is the last one the server sent (Dump.txt in the hot-update folder) or, before the
    -- first, the package's own, whose version 0 is older than any server's: the server then sends its own.
    ui.status.Text = "正在检查协议版本"
    print("Login: connected; checking the RPC version " .. s.rpcDump.rpcVersion)
    Protocol.UplinkCall("SvrCheckRpcVerCrypto", s.rpcDump.rpcVersion, s.socketPwd)
end

-- The downlinks: the schema synchronisation, then the login's answer.
function Login.Dispatch(name, a, b, c)
    if name == "SyncRpcInfo" then
        local r = TcpSocket.instance.rpcDump:SyncRpcInfo(a, b)
        if b == 0 or (b == 3 and r == 3) then
            print("Login: RPC version " .. TcpSocket.instance.rpcDump.rpcVersion .. " agreed; logging in")
            ui.status.Text = "正在登录"
            Protocol.UplinkCall("Login", ACCOUNT, newToken())
        elseif b == 3 then
            print("Login: the server's schema did not load")
            TcpSocket.instance:Disconnect()
            backToLogin("协议同步失败")
        end
    elseif name == "OnLogin" then
        if a then
            print("Login: logged in as " .. tostring(c) .. " (player " .. tostring(b) .. ")")
            ui.answer.Text = "欢迎 " .. tostring(c) .. "  编号 " .. tostring(b)
            ui.status.Text = "已登录"
        else
            print("Login: refused")
            TcpSocket.instance:Disconnect()
            backToLogin("登录被拒绝")
        end
    else
        print("Login: downlink " .. tostring(name) .. " not handled")
    end
end

function Login.Answer(yes)
    local index = alertIndex
    alertIndex = nil
    ui.alert:SetActive(false)
    if index ~= nil then LuaModule.AlertCallback(index, yes) end
end

function ShowAlertUI(index, info, yesText, noText)
    print("ShowAlertUI " .. index .. " " .. tostring(info) .. " [" .. tostring(yesText) .. "] [" .. tostring(noText) .. "]")
    if ui.alert == nil then
        LuaModule.AlertCallback(index, true)
        return
    end
    alertIndex = index
    ui.alertText.Text = tostring(info)
    ui.yesText.Text = tostring(yesText)
    ui.no:SetActive(noText ~= nil)
    if noText ~= nil then ui.noText.Text = noText end
    ui.yes.Transform.AnchoredPosition = Vector2.New(noText ~= nil and -200 or 0, -110)
    ui.alert:SetActive(true)
    -- A failed first connection has nothing to wait for: the login button comes back under the alert.
    backToLogin(ui.status.Text)
end

function NetworkError(code, info)
    print("NetworkError " .. tostring(code) .. " " .. tostring(info))
    backToLogin("连接断开 (错误 " .. tostring(code) .. ")")
end

function GoToLoginUI()
    print("GoToLoginUI")
    backToLogin("请重新登录")
end

local firstScreen = Main
function Main(skipUpdate)
    firstScreen(skipUpdate)
    build()
    print("Login: login button up")
end

return Login
