-- Assets of the game bundles, loaded from inside a task.
local Tasks = require("game.Tasks")

local Content = {}

-- The asset at the package path (typeName as the asset manager names types), or nil.
function Content.load(path, typeName)
    local loader = Kx.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync(path, typeName or "")
    if loader == nil then
        return nil
    end
    Tasks.waitFor(function() return loader.isDone end)
    local asset = loader.asset
    loader:Dispose()
    return asset
end

return Content
