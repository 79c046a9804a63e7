-- The bag in a recycling list beside the hero's stats as a radar, with sort and filter controls.
local UI = require("Screens.UI")
local Items = require("game.Items")
local State = require("game.State")

local Inventory = {}

local ROW_HEIGHT = 64

-- Samples stand in until the hero has looted anything.
local SAMPLE = {
    { name = "铁剑 Iron sword", count = 1, rarity = 2 },
    { name = "皮甲 Leather coat", count = 1, rarity = 1 },
    { name = "回复药水 Potion", count = 12, rarity = 1 },
    { name = "魔力结晶 Mana crystal", count = 5, rarity = 3 },
    { name = "古代卷轴 Old scroll", count = 2, rarity = 4 },
    { name = "狼牙 Wolf fang", count = 7, rarity = 1 },
    { name = "史莱姆凝胶 Slime gel", count = 9, rarity = 1 },
    { name = "龙鳞 Dragon scale", count = 1, rarity = 5 },
    { name = "银币袋 Coin pouch", count = 3, rarity = 2 },
    { name = "火把 Torch", count = 4, rarity = 1 },
    { name = "星之碎片 Star shard", count = 1, rarity = 4 },
    { name = "面包 Bread", count = 20, rarity = 1 },
}

local RARITY = {
    UI.rgb(180, 186, 200), UI.rgb(100, 200, 110), UI.rgb(80, 150, 240), UI.rgb(190, 110, 240), UI.rgb(255, 180, 60),
}

local function entries()
    local list = {}
    for id, count in pairs(State.inventory) do
        list[#list + 1] = { name = Items[id] or ("#" .. id), count = count, rarity = 2 }
    end
    table.sort(list, function(a, b) return a.name < b.name end)
    for _, sample in ipairs(SAMPLE) do
        list[#list + 1] = sample
    end
    return list
end

local function cellTemplate(content)
    local cell = UI.box(content, "Cell", 0, 0, 560, ROW_HEIGHT)
    local background = cell:AddComponent("Image")
    background.Color = UI.colors.row
    UI.image(cell.Transform, "Rarity", 12, 10, 44, 44, RARITY[1])
    UI.text(cell.Transform, "Name", 72, 0, 360, ROW_HEIGHT, "", { size = 24 })
    UI.text(cell.Transform, "Count", 420, 0, 120, ROW_HEIGHT, "", { size = 24, align = "MiddleRight", color = UI.colors.accent, outline = UI.rgb(0, 0, 0), outlineWidth = 1 })
    local view = cell:AddComponent("KxRecycleListCellView")
    view.TemplateCellIndex = 1
    cell:SetActive(false)
    return view
end

local function buildList(body, items)
    local panel = UI.image(body, "Bag", 0, 0, 580, 520, UI.colors.panel)
    local viewport = UI.box(panel.Transform, "List", 10, 10, 560, 500)
    viewport:AddComponent("Image").Color = UI.rgb(24, 30, 50)
    viewport:AddComponent("RectMask2D")
    local content = UI.box(viewport.Transform, "Content", 0, 0, 0, 0).Transform
    content:SetAnchorMinXY(0, 1)
    content:SetAnchorMaxXY(1, 1)
    content:SetPivotXY(0.5, 1)
    content:SetSizeDeltaXY(0, 0)
    content:SetAnchoredPositionXY(0, 0)
    local scroll = viewport:AddComponent("ScrollRect")
    scroll.Content = content
    scroll.Horizontal = false
    viewport:AddComponent("RecycleScroller")
    local list = viewport:AddComponent("KxRecycleList")
    list:AddCellViewTemplate(cellTemplate(content))

    local source = { items = items }
    function source:getDataCellSize(d) return ROW_HEIGHT + 4 end
    function source:getCellViewPrefabIndex(d, c) return 1 end
    function source:onCellViewRender(d, c, view)
        local item = self.items[d]
        local cell = view.SceneObject
        cell:GetComponent("Image").Color = d % 2 == 0 and UI.colors.rowAlt or UI.colors.row
        cell.Transform:Find("Rarity"):GetComponent("Image").Color = RARITY[item.rarity] or RARITY[1]
        cell.Transform:Find("Name"):GetComponent("Text").Content = item.name
        cell.Transform:Find("Count"):GetComponent("Text").Content = "×" .. item.count
    end
    list.LuaDelegateTable = source
    list.Length = #items
    return list, source
end

local STATS = {
    { "攻击 ATK", 0.82 }, { "防御 DEF", 0.55 }, { "速度 SPD", 0.70 },
    { "魔力 MAG", 0.40 }, { "体力 HP", 0.90 }, { "幸运 LUK", 0.35 },
}

local function buildStats(body)
    local panel = UI.image(body, "Stats", 620, 0, 580, 520, UI.colors.panel)
    local rect = panel.Transform
    UI.text(rect, "Heading", 20, 470, 540, 40, "属性 Stats", { size = 28, outline = UI.rgb(0, 0, 0) })
    local radius = 150
    local cx, cy = 290, 260
    -- The full-value polygon behind the hero's own.
    local back = UI.box(rect, "RadarBack", cx, cy, 0, 0):AddComponent("KxRadarMap")
    back.Color = UI.rgb(60, 72, 110)
    back:SetRadius(radius)
    back:SetRadarPointCount(#STATS)
    local radar = UI.box(rect, "Radar", cx, cy, 0, 0):AddComponent("KxRadarMap")
    radar.Color = UI.rgb(64, 216, 204, 200)
    radar:SetRadius(radius)
    radar:SetRadarPointCount(#STATS)
    for i, stat in ipairs(STATS) do
        back:UpdateRadarPoint(i, 1)
        radar:UpdateRadarPoint(i, stat[2])
        local angle = math.rad(360 / #STATS * (i - 1))
        local lx, ly = cx - (radius + 50) * math.sin(angle), cy + (radius + 28) * math.cos(angle)
        UI.text(rect, "Label " .. i, lx - 70, ly - 16, 140, 32, stat[1], { size = 20, align = "MiddleCenter", color = UI.colors.dim })
    end
    back:Refresh()
    radar:Refresh()
    return radar
end

function Inventory.build(body)
    local items = entries()
    local list, source = buildList(body, items)
    buildStats(body)

    -- Controls under the panels: sort by name, show only rare things, the list's row spacing.
    UI.text(body, "Hint", 0, 540, 300, 40, string.format("%d 件物品 items", #items), { color = UI.colors.dim })
    UI.button(body, "Sort", 300, 536, 160, 48, "排序 Sort", UI.colors.buttonAlt, function()
        table.sort(source.items, function(a, b) return a.rarity > b.rarity end)
        list:ReloadData()
    end)
    UI.toggle(body, "Rare", 620, 542, "只看稀有 Rare only", false, function(on)
        local shown = {}
        for _, item in ipairs(items) do
            if not on or item.rarity >= 3 then
                shown[#shown + 1] = item
            end
        end
        source.items = shown
        list.Length = #shown
        list:ReloadData()
    end)
    UI.text(body, "Zoom Label", 900, 540, 120, 40, "缩放 Zoom", { color = UI.colors.dim })
    UI.slider(body, "Zoom", 1020, 552, 180, 0.6)
end

return Inventory
