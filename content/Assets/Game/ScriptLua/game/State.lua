-- What the game scripts know of the world; the demo's summary and the screens read it.
local Chat = require("game.Chat")

local State = {
    connected = false,
    pos = { x = 0, y = 0 },
    monsters = {},
    others = {},
    inventory = {},
    kills = 0,
    steps = 0,
    reconnects = 0,
    chats = 0,
    -- Counts changes, so screens redraw only when something changed.
    version = 0,
}

function State.touch()
    State.version = State.version + 1
end

function State.onSaid(playerId, name, text)
    local line = Chat.add(name, text)
    if playerId == State.playerId then
        State.chats = State.chats + 1
    end
    State.touch()
    Kx.Logger.Log("game: chat {0}: {1}", name, line.rich)
end

function State.addItem(itemId, count)
    State.inventory[itemId] = (State.inventory[itemId] or 0) + count
    State.touch()
end

-- A plain table of the state, for the log line tests read.
function State.summary()
    local inventory = {}
    for id, count in pairs(State.inventory) do
        inventory[#inventory + 1] = { item = id, count = count }
    end
    table.sort(inventory, function(a, b) return a.item < b.item end)
    return {
        account = State.account, player = State.playerId, map = State.mapId,
        x = State.pos.x, y = State.pos.y, steps = State.steps, kills = State.kills,
        inventory = inventory, chats = State.chats, reconnects = State.reconnects,
        connected = State.connected,
    }
end

return State
