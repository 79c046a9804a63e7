-- Entry of the starter scripts: the host calls GameLaunch.init() after every state (re)creation
-- and GameLaunch.start() once the frame functions are bound.
GameLaunch = {}

local CONTENT_MARK = require("ContentVersion")
require("UpdaterManager")

function GameLaunch.init()
    Kx.Logger.Log("GameLaunch.init() content {0}", CONTENT_MARK)
end

local function onGameStep(done, total)
end

local function onGameReady()
    Kx.Logger.Log("GameLaunch game stage complete")
    require("Main")
end

-- The starter screens are done: bring the game content up to date, then hand over to the game scripts.
function GameLaunch.start()
    Kx.Logger.Log("GameLaunch.start() content {0}", CONTENT_MARK)
    local launch = Kx.GameLaunch.Current
    if launch == nil or launch.updater == nil then
        Kx.Logger.LogError("GameLaunch.start(): no launch object to continue the boot from")
        return
    end
    launch.updater:StartCheckGameHotfix(Kx.Setting.REMOTE_GAME_VERSION or "", onGameReady, onGameStep)
end

return GameLaunch
