-- The main game scene (build index 3): entered with the map; its component calls the three
-- global functions below. Objects made before it (screens, the event system) are kept alive.
local Tasks = require("game.Tasks")

local GameScene = { BUILD_INDEX = 3 }

local started = false

function GameScene_Awake()
    started = false
    Kx.Logger.Log("game: game scene {0} awake", Kx.Engine.Scene.SceneManager.ActiveScene.Name)
end

function GameScene_Start()
    started = true
end

function GameScene_Update(dt, unscaled)
    if GameScene.update then
        GameScene.update(dt, unscaled)
    end
end

function GameScene.available()
    return Kx.Engine ~= nil and Kx.Engine.Scene ~= nil and Kx.Engine.Scene.SceneManager ~= nil
end

-- Loads the scene (it replaces the launch scene) and waits until its objects have started.
function GameScene.enter()
    started = false
    Kx.Engine.Scene.SceneManager.LoadScene(GameScene.BUILD_INDEX)
    Tasks.waitFor(function() return started end)
end

return GameScene
