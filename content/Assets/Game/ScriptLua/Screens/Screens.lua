-- The game screens on a canvas of their own above the world: a tab bar switches between them and
-- "×" closes them. Kx.Setting.SCREEN (kx-client --screen NAME) opens one as the scripts start.
local UI = require("Screens.UI")

local Screens = {
    order = { "Inventory", "Chat", "Lottery" },
    titles = { Inventory = "背包 Inventory", Chat = "聊天 Chat", Lottery = "祈愿 Lottery" },
    modules = {
        Inventory = "Screens.Inventory",
        Chat = "Screens.ChatScreen",
        Lottery = "Screens.Lottery",
    },
}

function Screens.close()
    if Screens.root then
        Screens.root:Destroy()
    end
    Screens.root, Screens.current = nil, nil
end

-- Opens the named screen (closing the one shown); false when there is no such screen.
function Screens.open(name)
    local module = Screens.modules[name]
    if module == nil then
        Kx.Logger.LogWarning("screens: no screen \"{0}\" (there are Inventory, Chat, Lottery)", name)
        return false
    end
    Screens.close()
    local root = UI.canvas("Screens", 100)
    Screens.root, Screens.current = root, name
    local rect = root.Transform
    UI.fill(rect, "Background"):AddComponent("Image").Color = UI.colors.screen

    UI.text(rect, "Title", 40, 650, 480, 56, Screens.titles[name],
        { size = 40, outline = UI.rgb(60, 30, 10), gradient = { UI.rgb(255, 236, 170), UI.colors.accent } })
    for i, other in ipairs(Screens.order) do
        local color = other == name and UI.colors.accent or UI.colors.panel
        local button, label = UI.button(rect, "Tab " .. other, 560 + (i - 1) * 200, 656, 184, 48, Screens.titles[other], color,
            function() Screens.open(other) end)
        if other == name then
            label.Color = UI.rgb(40, 24, 8)
        end
    end
    UI.button(rect, "Close", 1196, 656, 48, 48, "×", UI.colors.button, Screens.close)

    local body = UI.box(rect, "Body", 40, 40, 1200, 592).Transform
    require(module).build(body)
    Kx.Logger.Log("screens: {0} open", name)
    return true
end

function Screens.openFromSetting()
    local name = Kx.Setting.SCREEN
    if name ~= nil and name ~= "" then
        Screens.open(name)
    end
end

return Screens
