-- The login screen: the game's title, the channel login button, and the two settings kept on
-- the machine (remember the account, music volume). The demo presses the button by itself.
local Tasks = require("game.Tasks")
local Settings = require("game.Settings")
local Widgets = require("game.Widgets")

local LoginScreen = {}

local root

-- Shows the screen and waits until the login button is pressed.
function LoginScreen.run(demo)
    if not Widgets.available() then
        return
    end
    local Color = Kx.Engine.Maths.Color
    local rect
    root, rect = Widgets.canvas("LoginScreen", 20)
    local _, back = Widgets.fill(rect, "Backdrop")
    back.SceneObject:AddComponent("Image").Color = Color.New(0.05, 0.07, 0.14)

    local titleObj = Widgets.text(rect, "Title", 0.5, 0.72, 900, 110, 0, 0, 84, "晨曦之旅", "MiddleCenter")
    local gradient = titleObj:AddComponent("KxGradient")
    gradient.topColor = Color.New(1, 0.95, 0.6)
    gradient.bottomColor = Color.New(1, 0.55, 0.15)
    Widgets.text(rect, "Subtitle", 0.5, 0.6, 900, 40, 0, 0, 26, "<color=#9fd0ff>一个小小的冒险</color>", "MiddleCenter")

    local last = Settings.get("last_account", "")
    Widgets.text(rect, "Account", 0.5, 0.47, 600, 32, 0, 0, 22, last ~= "" and ("上次登录：" .. last) or "欢迎，新的冒险者", "MiddleCenter")

    local pressed = false
    Widgets.button(rect, "LoginButton", 0.5, 0.35, 280, 64, 0, 0, "登录", Color.New(0.2, 0.55, 0.3), function() pressed = true end)
    Widgets.toggle(rect, "Remember", 0.5, 0.22, -130, 0, "记住账号", Settings.get("remember", "1") == "1", function(on)
        Settings.set("remember", on and "1" or "0")
    end)
    Widgets.text(rect, "VolumeLabel", 0.5, 0.13, 120, 30, -210, 0, 22, "音量", "MiddleRight")
    Widgets.slider(rect, "Volume", 0.5, 0.13, 300, 20, 0, tonumber(Settings.get("volume", "0.8")), function(v)
        Settings.set("volume", string.format("%.2f", v))
    end)
    Kx.Logger.Log("game: login screen shown")

    if demo then
        Tasks.sleep(1.5)
        pressed = true
    end
    Tasks.waitFor(function() return pressed end)
    Kx.Logger.Log("game: login pressed")
end

function LoginScreen.close()
    if root then
        root:Destroy()
        root = nil
    end
end

return LoginScreen
