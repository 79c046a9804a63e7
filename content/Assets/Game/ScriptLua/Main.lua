-- Entry of the game scripts, required once the game content is current.
Main = {}

local CONTENT_MARK = require("GameContentVersion")

Kx.Logger.Log("Main loaded, content {0}", CONTENT_MARK)

return Main
