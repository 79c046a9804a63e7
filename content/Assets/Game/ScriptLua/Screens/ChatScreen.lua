-- The chat screen: channel toggles, the lines with item hyperlinks (a click shows the item), and
-- a field to write in.
local UI = require("Screens.UI")
local Chat = require("game.Chat")
local Items = require("game.Items")

local ChatScreen = {}

-- Lines shown before anyone has spoken.
local SAMPLE = {
    { "系统", "欢迎来到新手村！ Welcome to the village." },
    { "Aki", "刚打到 [item:1002]，有人要吗？" },
    { "Mira", "I need [item:1001] for the potion quest" },
    { "Aki", "组队去北边的森林 — party up for the north woods?" },
}

-- A line's rich text: the speaker in colour, item marks as links numbered by the item id.
local function rich(name, text)
    local body = text:gsub("%[item:(%d+)%]", function(id)
        id = tonumber(id)
        return string.format("<a href=%d><color=#ffc452>[%s]</color></a>", id, Items[id] or ("#" .. id))
    end)
    return string.format("<color=#40d8cc>%s</color>: %s", name, body)
end

function ChatScreen.build(body)
    local channels = { "世界 World", "队伍 Party", "系统 System" }
    for i, channel in ipairs(channels) do
        UI.toggle(body, "Channel " .. i, 0, 540 - (i - 1) * 52, channel, i ~= 3)
    end

    local panel = UI.image(body, "Lines", 260, 80, 940, 500, UI.colors.panel)
    local lines = {}
    for _, line in ipairs(SAMPLE) do
        lines[#lines + 1] = rich(line[1], line[2])
    end
    for _, line in ipairs(Chat.lines) do
        lines[#lines + 1] = rich(line.name, line.text)
    end
    local shown = UI.text(panel.Transform, "Text", 20, 20, 900, 460, table.concat(lines, "\n"),
        { kind = "KxTextHyperlink", size = 26, align = "UpperLeft" })
    shown.LineSpacing = 1.4

    local detail = UI.text(body, "Item", 0, 80, 240, 120, "点击物品链接\nClick an item link", { size = 20, color = UI.colors.dim, align = "UpperLeft" })
    shown.onClickHyperlink:AddListener(function(id)
        detail.Content = string.format("<color=#ffc452>%s</color>\n#%d", Items[id] or "?", id)
    end)

    local fieldBox = UI.image(body, "Input", 260, 0, 760, 56, UI.colors.text)
    local typed = UI.text(fieldBox.Transform, "Text", 14, 0, 732, 56, "", { color = UI.rgb(30, 30, 40) })
    local placeholder = UI.text(fieldBox.Transform, "Placeholder", 14, 0, 732, 56, "说点什么… Say something", { color = UI.rgb(130, 130, 140) })
    local field = fieldBox.SceneObject:AddComponent("InputField")
    field.TextComponent = typed
    field.Placeholder = placeholder
    UI.button(body, "Send", 1040, 0, 160, 56, "发送 Send", UI.colors.buttonAlt, function()
        if field.Text ~= "" then
            lines[#lines + 1] = rich("我 Me", field.Text)
            shown.Content = table.concat(lines, "\n")
            field.Text = ""
        end
    end)
end

return ChatScreen
