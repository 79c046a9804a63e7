-- Entry of the starter scripts: the host calls GameLaunch.init() after loading and GameLaunch.start() to begin.
GameLaunch = {}

function GameLaunch.init()
end

function GameLaunch.start()
end

return GameLaunch
