-- Entry of the game scripts, required once the game content is current.
Main = {}

return Main
