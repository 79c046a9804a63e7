-- One player's session on the game server: connect, log in, enter a map, and come back by itself
-- after the server drops the connection (log in again and re-enter the same map).
local GameNet = require("game.GameNet")
local Tasks = require("game.Tasks")
local State = require("game.State")

local Session = {}

local RETRY_SECONDS = { 0.5, 1, 2, 4 }

local net
local wanted = false
local reconnecting = false

local function position(pos)
    return { x = pos and pos.x or 0, y = pos and pos.y or 0 }
end

local function onNotice(kind, body)
    if kind == "closed" then
        if wanted and not reconnecting then
            State.connected = false
            State.touch()
            Kx.Logger.Log("game: connection lost ({0}), reconnecting", body)
            Tasks.spawn("reconnect", Session.reconnect)
        end
    elseif kind == "said" then
        State.onSaid(body.player_id, body.name, body.text)
    elseif kind == "moved" then
        State.others[body.player_id] = { name = body.name, pos = position(body.pos) }
    elseif kind == "left" then
        State.others[body.player_id] = nil
    end
end

-- Connects and logs in as the account; true, or false and the reason. Waits inside a task.
function Session.login(account)
    if net == nil then
        net = GameNet.new(Kx.Setting.GAME_SERVER_HOST, Kx.Setting.GAME_SERVER_PORT)
        net:listen(onNotice)
    end
    local outcome
    local function hear(kind, body)
        if kind == "connect" then outcome = body end
    end
    net:listen(hear)
    net:connect()
    Tasks.waitFor(function() return outcome end)
    for i, listener in ipairs(net.listeners) do
        if listener == hear then table.remove(net.listeners, i) break end
    end
    if outcome ~= 0 then
        return false, "connect failed (" .. tostring(outcome) .. ")"
    end
    local reply = net:call("login", { account = account })
    if reply == nil or reply.code ~= "OK" then
        return false, "login refused: " .. tostring(reply and reply.code)
    end
    wanted = true
    State.connected = true
    State.account = account
    State.playerId = reply.player_id
    State.name = reply.name
    Kx.Logger.Log("game: logged in as {0} (player {1})", reply.name, reply.player_id)
    return true
end

-- Enters the map; the reply, or nil and the reason.
function Session.enterMap(mapId)
    local reply = net:call("enter_map", { map_id = mapId })
    if reply == nil or reply.code ~= "OK" then
        return nil, "enter map refused: " .. tostring(reply and reply.code)
    end
    State.mapId = reply.map_id
    State.pos = position(reply.pos)
    State.monsters = {}
    for _, m in ipairs(reply.monsters or {}) do
        State.monsters[m.id] = { id = m.id, kind = m.kind, pos = position(m.pos), hp = m.hp }
    end
    State.others = {}
    for _, p in ipairs(reply.players or {}) do
        State.others[p.player_id] = { name = p.name, pos = position(p.pos) }
    end
    State.touch()
    Kx.Logger.Log(string.format("game: entered map %d at %d,%d with %d monsters", reply.map_id, State.pos.x, State.pos.y, #(reply.monsters or {})))
    return reply
end

function Session.call(kind, fields)
    return net:call(kind, fields)
end

function Session.update()
    if net then
        net:update()
    end
end

function Session.reconnect()
    reconnecting = true
    local attempt = 0
    while wanted do
        attempt = attempt + 1
        Tasks.sleep(RETRY_SECONDS[math.min(attempt, #RETRY_SECONDS)])
        local ok, reason = Session.login(State.account)
        if ok and (State.mapId == nil or Session.enterMap(State.mapId)) then
            State.reconnects = State.reconnects + 1
            Kx.Logger.Log("game: reconnected after {0} attempt(s)", attempt)
            break
        end
        Kx.Logger.Log("game: reconnect attempt {0} failed: {1}", attempt, reason or "enter map refused")
        net:close()
    end
    reconnecting = false
end

function Session.isReconnecting()
    return reconnecting
end

function Session.close()
    wanted = false
    if net then
        net:dispose()
        net = nil
    end
end

return Session
