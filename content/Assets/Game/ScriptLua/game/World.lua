-- The world map: its walkable grid through MapManager, routes walked cell by cell with a move
-- request per waypoint, fights with the server's damage, and loot picked up.
local Tasks = require("game.Tasks")
local State = require("game.State")
local Session = require("game.Session")
local Items = require("game.Items")

local World = { listeners = {} }

local STAGE_LOADED, STAGE_FAILED = 99, 1
local STEP_SECONDS = 0.05

-- view(event, ...) hears "walk", "step", "hit", "fell", "loot" for the scene to show.
function World.listen(view)
    World.listeners[#World.listeners + 1] = view
end

local function emit(event, ...)
    for _, view in ipairs(World.listeners) do
        view(event, ...)
    end
end

function World.loadMap(mapId)
    local maps = Kx.Map.MapManager.Instance
    maps:LoadMap(mapId)
    local stage = Tasks.waitFor(function()
        local s = maps:GetMapStage()
        return (s == STAGE_LOADED or s == STAGE_FAILED) and s
    end, 30)
    if stage ~= STAGE_LOADED then
        return false, "map " .. mapId .. " did not load (stage " .. tostring(stage) .. ")"
    end
    local data = maps.MapData
    Kx.Logger.Log("game: map {0} loaded, {1} x {2} cells", mapId, data.width, data.height)
    return true
end

-- The waypoints of a route from the player to the cell, target included; nil when there is none.
function World.route(tx, ty)
    local from = State.pos
    local bytes = Kx.Map.MapManager.Instance:Route(from.x + 0.5, from.y + 0.5, tx + 0.5, ty + 0.5, 0, true, true, 0)
    local count = string.unpack("<I2", bytes)
    if count == 0 then
        return nil
    end
    local points = {}
    for i = 1, count - 1 do
        local x, y = string.unpack("<I2I2", bytes, 3 + (i - 1) * 4)
        points[#points + 1] = { x = x, y = y }
    end
    local last = points[#points]
    if last == nil or last.x ~= tx or last.y ~= ty then
        points[#points + 1] = { x = tx, y = ty }
    end
    return points
end

-- Walks the route to the cell, one cell a step; true once the server agreed to every waypoint.
function World.walkTo(tx, ty)
    local points = World.route(tx, ty)
    if points == nil then
        Kx.Logger.Log("game: no route to {0},{1}", tx, ty)
        emit("noroute", { x = tx, y = ty })
        return false
    end
    emit("walk", points)
    for _, point in ipairs(points) do
        while State.pos.x ~= point.x or State.pos.y ~= point.y do
            local dx, dy = point.x - State.pos.x, point.y - State.pos.y
            State.pos = { x = State.pos.x + (dx > 0 and 1 or dx < 0 and -1 or 0), y = State.pos.y + (dy > 0 and 1 or dy < 0 and -1 or 0) }
            State.steps = State.steps + 1
            emit("step", State.pos)
            Tasks.sleep(STEP_SECONDS)
        end
        local reply = Session.call("move", { to = point })
        if reply == nil or reply.code ~= "OK" then
            Kx.Logger.Log("game: move to {0},{1} refused: {2}", point.x, point.y, reply and reply.code or "no connection")
            return false
        end
    end
    Kx.Logger.Log("game: walked to {0},{1} through {2} waypoint(s)", tx, ty, #points)
    return true
end

function World.nearestMonster()
    local best, bestDistance
    for _, m in pairs(State.monsters) do
        local d = (m.pos.x - State.pos.x) ^ 2 + (m.pos.y - State.pos.y) ^ 2
        if bestDistance == nil or d < bestDistance then
            best, bestDistance = m, d
        end
    end
    return best
end

local SKILL_CAST_SECONDS = 0.8

-- Attacks every pause seconds until the monster falls, the blow that can fell it a skill with a
-- warning cast first; its drop, or nil when the fight ended otherwise.
function World.fight(monster, pause)
    local lastDamage
    while true do
        if lastDamage and monster.hp <= lastDamage then
            emit("skill", monster, SKILL_CAST_SECONDS)
            Kx.Logger.Log("game: skill cast on monster {0}", monster.id)
            Tasks.sleep(SKILL_CAST_SECONDS)
        end
        local reply = Session.call("attack", { target_id = monster.id })
        if reply == nil or reply.code ~= "OK" then
            Kx.Logger.Log("game: attack on {0} ended: {1}", monster.id, reply and reply.code or "no connection")
            return nil
        end
        monster.hp = reply.target_hp
        lastDamage = reply.damage
        emit("hit", monster, reply.damage)
        Kx.Logger.Log("game: hit monster {0} for {1}, {2} hp left", monster.id, reply.damage, reply.target_hp)
        if reply.target_hp <= 0 then
            State.monsters[monster.id] = nil
            State.kills = State.kills + 1
            emit("fell", monster, reply.drop)
            Kx.Logger.Log("game: monster {0} fell and dropped item {1}", monster.id, reply.drop and reply.drop.item_id or 0)
            return reply.drop
        end
        Tasks.sleep(pause or 0.3)
    end
end

function World.pickUp(drop)
    local reply = Session.call("loot", { loot_id = drop.loot_id })
    if reply == nil or reply.code ~= "OK" then
        Kx.Logger.Log("game: loot {0} not picked up: {1}", drop.loot_id, reply and reply.code or "no connection")
        return false
    end
    State.addItem(reply.loot.item_id, reply.loot.count)
    emit("loot", reply.loot)
    Kx.Logger.Log("game: picked up {0} (item {1}) x{2}", Items[reply.loot.item_id] or "?", reply.loot.item_id, reply.loot.count)
    return true
end

return World
