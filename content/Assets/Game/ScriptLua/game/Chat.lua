-- Chat lines: "[item:1001]" in a message becomes a hyperlink naming the item (its href is the
-- item id), so a click on it can show the item.
local Items = require("game.Items")

local Chat = { lines = {}, max = 50 }

-- The rich text of a message, and the item ids it links.
function Chat.format(text)
    local links = {}
    local rich = text:gsub("%[item:(%d+)%]", function(id)
        id = tonumber(id)
        links[#links + 1] = id
        return string.format("<a href=%d><color=#ffd24a>[%s]</color></a>", id, Items[id] or ("#" .. id))
    end)
    return rich, links
end

function Chat.add(name, text)
    local rich, links = Chat.format(text)
    local line = { name = name, text = text, rich = rich, links = links }
    Chat.lines[#Chat.lines + 1] = line
    if #Chat.lines > Chat.max then
        table.remove(Chat.lines, 1)
    end
    return line
end

return Chat
