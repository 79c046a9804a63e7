-- The sample session played by itself (kx-client --demo): walk to a monster, fight it, pick up
-- its loot, chat, ride out a dropped connection, then walk round the wall to the next one.
local rapidjson = require("rapidjson")
local Tasks = require("game.Tasks")
local State = require("game.State")
local Session = require("game.Session")
local World = require("game.World")

local Demo = {}

local NEIGHBOURS = { { -1, 0 }, { 0, -1 }, { 1, 0 }, { 0, 1 } }

local function besideMonster(monster)
    local data = Kx.Map.MapManager.Instance.MapData
    for _, d in ipairs(NEIGHBOURS) do
        local x, y = monster.pos.x + d[1], monster.pos.y + d[2]
        if data:IsValid(x, y) and not data:IsBlock(x, y) then
            return x, y
        end
    end
end

-- Walks to the cell the way a player does: a click on its place on the screen, when there is one.
local function walk(x, y)
    local View = require("game.View")
    if not View.available() then
        return World.walkTo(x, y)
    end
    local px, py = View.screenPointOf(x, y)
    local cx, cy = View.cellAt(px, py)
    if cx ~= x or cy ~= y then
        Kx.Logger.LogError(string.format("demo: the click for %d,%d lands on %s,%s", x, y, tostring(cx), tostring(cy)))
        return false
    end
    return World.walkTo(cx, cy)
end

-- Walks to the nearest monster, fights it and picks up what it drops; true when all of that worked.
local function hunt()
    local monster = World.nearestMonster()
    if monster == nil then
        return false
    end
    local x, y = besideMonster(monster)
    if x == nil or not walk(x, y) then
        return false
    end
    local drop = World.fight(monster, 0.8)
    -- Time for the loot to be seen on the ground before it flies to the hero.
    Tasks.sleep(0.5)
    local ok = drop ~= nil and World.pickUp(drop)
    Tasks.sleep(0.5)
    return ok
end

local function say(text)
    local before = State.chats
    local reply = Session.call("chat", { text = text })
    if reply == nil or reply.code ~= "OK" then
        return false
    end
    return Tasks.waitFor(function() return State.chats > before end, 10) ~= nil
end

local function stage(name, ok)
    Kx.Logger.Log("demo: {0} {1}", name, ok and "done" or "FAILED")
    return ok
end

function Demo.run()
    Kx.Logger.Log("demo: started")
    Tasks.sleep(1)
    local ok = stage("fight", hunt())
    ok = stage("chat", say("打倒了一只史莱姆，掉落 [item:1001]")) and ok
    local View = require("game.View")
    if View.available() then
        View.clickItemLink(1001)
    end

    Kx.Logger.Log("demo: waiting for the connection to drop")
    ok = stage("reconnect", Tasks.waitFor(function() return State.reconnects > 0 end, 120) ~= nil) and ok
    -- The second fight is fought at night.
    require("game.Stage").setNight(true)
    ok = stage("second fight", hunt()) and ok
    ok = stage("second chat", say("又回来了")) and ok

    Kx.Logger.Log("demo state: {0}", rapidjson.encode(State.summary()))
    Kx.Logger.Log("demo: {0}", ok and "complete" or "finished with failures")
    Kx.Setting.DEMO_RESULT = ok and "complete" or "finished with failures"
end

return Demo
