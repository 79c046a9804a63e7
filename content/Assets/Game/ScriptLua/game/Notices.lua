-- The notices web service: {"code":0,"msg":"ok","data":[{"id","title","content"}, ...]}.
local rapidjson = require("rapidjson")
local Tasks = require("game.Tasks")

local Notices = {}

-- A list of { id, title, content }, or nil and the reason.
function Notices.parse(text)
    local answer, err = rapidjson.decode(text)
    if type(answer) ~= "table" then
        return nil, "unreadable answer: " .. tostring(err)
    end
    if answer.code ~= 0 then
        return nil, "code " .. tostring(answer.code) .. ": " .. tostring(answer.msg)
    end
    local list = {}
    for _, item in ipairs(type(answer.data) == "table" and answer.data or {}) do
        if type(item) == "table" and type(item.title) == "string" then
            list[#list + 1] = { id = item.id, title = item.title, content = tostring(item.content or "") }
        end
    end
    return list
end

-- One notice as the status line shows it: "Title: content" (the content alone without a title).
function Notices.line(notice)
    if notice.title == "" then
        return notice.content
    end
    return notice.title .. ": " .. notice.content
end

-- Fetches the notices from the version service's host; waits inside a task.
function Notices.fetch(timeout)
    local base = Kx.Channel.NativeManager.Instance:GetServerUrl()
    local response
    Kx.Net.SimpleHttp.HttpGet(base .. "/api/v1/notices", nil, function(r) response = { code = r.responseCode, text = r.text, error = r.error } end, timeout or 10)
    Tasks.waitFor(function() return response end)
    if response.code ~= 200 and response.code ~= 500 then
        return nil, "HTTP " .. tostring(response.code) .. " " .. tostring(response.error)
    end
    return Notices.parse(response.text)
end

return Notices
