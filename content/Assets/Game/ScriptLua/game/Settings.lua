-- Local settings kept in an SQLite file in the persistent folder, one text value per key.
local sqlite3 = require("lsqlite3")

local Settings = {}

local db

function Settings.open(path)
    local code, message
    if path == nil then
        path = Kx.AssetBundles.AssetBundleUtility.GetPersistentDataPath("settings.db")
        -- Before anything was downloaded (run from the content project) its folder may not exist yet.
        pcall(Kx.FileUtil.CheckFileAndCreateDirWhenNeeded, path, false)
    end
    -- On failure lsqlite3 gives nil, the error code and the message.
    db, code, message = sqlite3.open(path)
    if not db then
        -- Without the file the game still runs: settings then last for this session only.
        Kx.Logger.LogWarning("settings: {0} ({1}); keeping them in memory", message or "cannot open", code)
        db = sqlite3.open_memory()
    end
    db:exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL)")
end

function Settings.get(key, default)
    local statement = db:prepare("SELECT value FROM settings WHERE key = ?")
    statement:bind_values(key)
    local value = default
    if statement:step() == sqlite3.ROW then
        value = statement:get_value(0)
    end
    statement:finalize()
    return value
end

function Settings.set(key, value)
    local statement = db:prepare("INSERT INTO settings (key, value) VALUES (?, ?) ON CONFLICT(key) DO UPDATE SET value = excluded.value")
    statement:bind_values(key, tostring(value))
    local rc = statement:step()
    statement:finalize()
    if rc ~= sqlite3.DONE then
        Kx.Logger.LogWarning("settings: {0} not saved: {1}", key, db:errmsg())
    end
end

function Settings.close()
    if db then
        db:close()
        db = nil
    end
end

return Settings
