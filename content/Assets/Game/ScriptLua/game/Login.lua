-- Login through the channel SDK: the answer is JSON text; only its account name and id are kept,
-- never the token.
local rapidjson = require("rapidjson")
local Tasks = require("game.Tasks")

local Login = {}

-- Returns { uid, name } or nil and the reason.
function Login.run(timeout)
    local answer
    local started = Kx.Channel.NativeManager.Instance:Login(function(msg) answer = msg end)
    if not started then
        return nil, "the channel did not start a login"
    end
    if not Tasks.waitFor(function() return answer end, timeout or 30) then
        return nil, "the channel never answered"
    end
    local data, err = rapidjson.decode(answer)
    if type(data) ~= "table" then
        return nil, "unreadable answer: " .. tostring(err)
    end
    if data.code ~= 0 or type(data.name) ~= "string" or data.name == "" then
        return nil, "refused with code " .. tostring(data.code)
    end
    return { uid = tostring(data.uid), name = data.name }
end

return Login
