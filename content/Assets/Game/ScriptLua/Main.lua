-- Entry of the game scripts, required once the game content is current.
Main = {}

local CONTENT_MARK = require("GameContentVersion")

Kx.Logger.Log("Main loaded, content {0}", CONTENT_MARK)

local Tasks = require("game.Tasks")
local Content = require("game.Content")
local GameNet = require("game.GameNet")
local Settings = require("game.Settings")
local Login = require("game.Login")
local Notices = require("game.Notices")
local Session = require("game.Session")
local World = require("game.World")
local State = require("game.State")
local View = require("game.View")
local GameScene = require("game.GameScene")
local Stage = require("game.Stage")
local LoginScreen = require("game.LoginScreen")

local START_MAP = 1

local walking = false

-- A click on the map walks the hero there along the route.
function Main.click(px, py)
    local x, y = View.cellAt(px, py)
    if x == nil or walking or not State.connected then
        return false
    end
    walking = true
    Tasks.spawn("walk", function()
        World.walkTo(x, y)
        walking = false
    end)
    return true
end

local function pollClicks()
    local input = Kx.Engine.Input.InputState.Current
    if Main.playing and input:GetKeyDown("N") then
        Stage.setNight(not Stage.night)
    end
    if Main.playing and input:GetButtonDown(0) then
        local px, py = input:GetPointerXY()
        Main.click(px, py)
    end
end

-- Runs beside whatever frame function the starter scripts have.
local starterUpdate = Update
function Update(dt, unscaled)
    if starterUpdate then
        starterUpdate(dt, unscaled)
    end
    Session.update()
    Tasks.update(unscaled)
    View.update()
    if View.available() then
        pollClicks()
    end
end

local function fail(what, reason)
    Kx.Logger.LogError("game: " .. what .. ": " .. tostring(reason))
end

function Main.play()
    local schema = Content.load("Proto/game.proto", "TextAsset")
    if schema == nil then
        return fail("no message schema", "Proto/game.proto did not load")
    end
    GameNet.loadSchema(Kx.AssetBundles.TextAssets.TextOf(schema))

    -- The content's own fonts, cut to the characters its texts use.
    if Kx.UI.GameFonts.UseAsDefault(Content.load("Fonts/GameFont.ttf"), Content.load("Fonts/GameFont-CJK.ttf")) then
        Kx.Logger.Log("game: content fonts in use")
    end
    require("Screens.Screens").openFromSetting()

    Settings.open()
    local launches = tonumber(Settings.get("launches", "0")) + 1
    Settings.set("launches", launches)
    Kx.Logger.Log("game: launch {0}, last account {1}", launches, Settings.get("last_account", "(none)"))

    LoginScreen.run(Kx.Setting.DEMO)
    local user, reason = Login.run()
    LoginScreen.close()
    if user == nil then
        return fail("login failed", reason)
    end
    Settings.set("last_account", user.name)
    Kx.Logger.Log("game: channel login as {0}", user.name)

    local notices, why = Notices.fetch()
    if notices and notices[1] then
        Main.notice = Notices.line(notices[1])
    end
    if notices then
        for _, notice in ipairs(notices) do
            Kx.Logger.Log("game: notice {0}: {1}", notice.title, notice.content)
        end
    else
        Kx.Logger.LogWarning("game: no notices: {0}", why)
    end

    local ok, err = Session.login(user.name)
    if not ok then
        return fail("game server", err)
    end
    ok, err = World.loadMap(START_MAP)
    if not ok then
        return fail("map", err)
    end
    local entered, refused = Session.enterMap(START_MAP)
    if not entered then
        return fail("map", refused)
    end

    if GameScene.available() then
        GameScene.enter()
    end
    if View.available() then
        View.build(entered.width)
        if GameScene.available() then
            Stage.build(View.showWorld())
            local hero = require("game.Hero3D").build()
            if hero then
                Stage.setHero(hero)
                Kx.Logger.Log("game: the hero is dressed from its three parts")
            end
            GameScene.update = function() Stage.place(View.groundPlace()) end
            World.listen(Stage.onWorld)
        end
        View.showNotice("公告：" .. (Main.notice or ""))
        World.listen(View.onWorld)
    else
        Kx.Logger.Log("game: screens need the engine objects' script bindings; playing without them")
    end

    if Kx.Setting.DEMO then
        require("game.Demo").run()
    else
        Main.playing = true
    end
end

-- The frame functions above exist only now; the host bound the starter's when it started.
Kx.LuaManager.Instance:BindFrameFunctions()
Tasks.spawn("game", Main.play)

return Main
