-- The login screen: the game's title, the channel login button, and the two settings kept on
-- the machine (remember the account, music volume). The demo presses the button by itself.
local Tasks = require("game.Tasks")
local Settings = require("game.Settings")

local LoginScreen = {}

local root

-- Shows the screen and waits until the login button is pressed.
function LoginScreen.run(demo)
    if not (Kx.Engine and Kx.Engine.Scene) then
        return
    end
    local UI = require("Screens.UI")
    root = UI.canvas("LoginScreen", 20)
    local rect = root.Transform
    UI.fill(rect, "Backdrop"):AddComponent("Image").Color = UI.rgb(13, 18, 36)

    UI.text(rect, "Title", 190, 463, 900, 110, "晨曦之旅",
        { size = 84, align = "MiddleCenter", outline = UI.rgb(60, 30, 10), gradient = { UI.rgb(255, 242, 153), UI.rgb(255, 140, 38) } })
    UI.text(rect, "Subtitle", 190, 412, 900, 40, "一个小小的冒险", { size = 26, align = "MiddleCenter", color = UI.rgb(159, 208, 255) })

    local last = Settings.get("last_account", "")
    UI.text(rect, "Account", 340, 322, 600, 32, last ~= "" and ("上次登录：" .. last) or "欢迎，新的冒险者", { size = 22, align = "MiddleCenter" })

    local pressed = false
    UI.button(rect, "LoginButton", 500, 220, 280, 64, "登录", UI.rgb(51, 140, 77), function() pressed = true end)
    UI.toggle(rect, "Remember", 492, 140, "记住账号", Settings.get("remember", "1") == "1", function(on)
        Settings.set("remember", on and "1" or "0")
    end)
    UI.text(rect, "VolumeLabel", 370, 79, 120, 30, "音量", { size = 22, align = "MiddleRight" })
    UI.slider(rect, "Volume", 510, 86, 300, tonumber(Settings.get("volume", "0.8")), function(v)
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
