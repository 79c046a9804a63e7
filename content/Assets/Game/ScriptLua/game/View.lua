-- The game screen on a canvas laid out for 1280 x 720: the world map seen from above with the
-- hero, the monsters, footprints along the walked route, damage numbers and loot flying to the
-- hero; beside it the status, the bag and the chat.
local Tasks = require("game.Tasks")
local State = require("game.State")
local Content = require("game.Content")
local Items = require("game.Items")

local View = {}

local MAP_PIXELS = 576
local FOOTPRINTS = 24

local engine = Kx.Engine and Kx.Engine.Scene and Kx.Engine.Scene.SceneObject
local Vector2, Color
local root, mapRect, cell, hero, sprites, backdropImage, frameImage, groundImage
local monsters, footprints, nextFootprint = {}, {}, 1
-- The things on the map that the world camera draws when there is one (see Stage).
local actors, inWorld = {}, false
local statusText, bagText, chatText, noticeText

function View.available()
    return engine ~= nil
end

local function child(parent, name, anchorX, anchorY, width, height)
    local obj = engine.New(name)
    obj:AddComponent("RectTransform")
    obj.Transform:SetParent(parent, false)
    local rect = obj.Transform
    rect.AnchorMin = Vector2.New(anchorX, anchorY)
    rect.AnchorMax = Vector2.New(anchorX, anchorY)
    rect.SizeDelta = Vector2.New(width, height)
    rect.AnchoredPosition = Vector2.Zero
    return obj, rect
end

local function image(parent, name, anchorX, anchorY, width, height, colour, sprite)
    local obj, rect = child(parent, name, anchorX, anchorY, width, height)
    local img = obj:AddComponent("Image")
    img.Color = colour or Color.White
    if sprite then img.Sprite = sprite end
    img.RaycastTarget = false
    return obj, rect, img
end

local function label(parent, name, anchorX, anchorY, width, height, size, text)
    local obj, rect = child(parent, name, anchorX, anchorY, width, height)
    local t = obj:AddComponent("Text")
    t.FontSize = size
    t.Color = Color.White
    t.SupportRichText = true
    t.Alignment = Kx.Engine.UI.TextAnchor.UpperLeft
    t.Content = text or ""
    local outline = obj:AddComponent("KxTextOutline")
    if outline then
        outline.OutlineColor = Color.Black
        outline.OutlineWidth = 1
    end
    return obj, rect, t
end

-- The map cell's place on the map panel (row 0 at the top).
local function place(rect, x, y)
    rect.AnchoredPosition = Vector2.New((x + 0.5) * cell, -(y + 0.5) * cell)
end

-- An image on the map; one of a kind (hero, monster, loot, foot) is a thing the world view draws.
local function onMap(name, sprite, size, kind)
    local obj, rect, img = image(mapRect, name, 0, 1, size, size, Color.White, sprite)
    if kind then
        actors[#actors + 1] = { obj = obj, img = img, sprite = sprite, size = size, kind = kind }
        if inWorld then img.Color = Color.Clear end
    end
    return obj, rect, img
end

function View.build(mapWidth)
    Vector2 = Kx.Engine.Maths.Vector2
    Color = Kx.Engine.Maths.Color
    sprites = {
        ground = Content.load("Art/WorldMap/1/Ground.png", "Sprite"),
        hero = Content.load("Art/Sprites/Hero.png", "Sprite"),
        slime = Content.load("Art/Sprites/Slime.png", "Sprite"),
        loot = Content.load("Art/Sprites/Loot.png", "Sprite"),
        foot = Content.load("Art/Sprites/Foot.png", "Sprite"),
        alarm = Content.load("Art/Sprites/Alarm.png", "Sprite"),
        light = Content.load("Art/Sprites/Light.png", "Sprite"),
    }
    cell = MAP_PIXELS / mapWidth

    root = engine.New("GameView")
    root:AddComponent("RectTransform")
    local canvas = root:AddComponent("Canvas")
    canvas.SortingOrder = 10
    local scaler = root:AddComponent("CanvasScaler")
    scaler.UiScaleMode = Kx.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = Vector2.New(1280, 720)
    scaler.MatchWidthOrHeight = 0.5
    local rootRect = root.Transform

    local backdrop, backRect
    backdrop, backRect, backdropImage = image(rootRect, "Backdrop", 0.5, 0.5, 1280, 720, Color.New(0.06, 0.07, 0.12))
    local _, frame
    _, frame, frameImage = image(rootRect, "MapFrame", 0, 0.5, MAP_PIXELS + 12, MAP_PIXELS + 12, Color.New(0.35, 0.28, 0.18))
    frame.AnchoredPosition = Vector2.New(40 + (MAP_PIXELS + 12) / 2, 0)
    local _, ground
    _, ground, groundImage = image(frame, "Ground", 0.5, 0.5, MAP_PIXELS, MAP_PIXELS, Color.White, sprites.ground)
    mapRect = ground

    for i = 1, FOOTPRINTS do
        local obj = onMap("Foot" .. i, sprites.foot, cell * 1.2, "foot")
        obj:SetActive(false)
        footprints[i] = obj
    end
    local heroObj
    heroObj, hero = onMap("Hero", sprites.hero, cell * 4, "hero")

    local _, title = label(rootRect, "Title", 0, 1, 600, 48, 34, "<color=#ffe08a>晨曦原野</color>")
    title.AnchoredPosition = Vector2.New(680 + 300, -40)
    local _, status
    _, status, statusText = label(rootRect, "Status", 0, 1, 560, 90, 22, "")
    status.AnchoredPosition = Vector2.New(680 + 280, -110)

    -- The hero's five stats on a radar.
    local _, radar = child(rootRect, "Radar", 0, 1, 120, 120)
    radar.AnchoredPosition = Vector2.New(1170, -95)
    local radarMap = radar.SceneObject:AddComponent("KxRadarMap")
    radarMap:SetRadarPointCount(5)
    radarMap:SetRadius(55)
    for i, value in ipairs({ 0.8, 0.55, 0.7, 0.4, 0.9 }) do
        radarMap:UpdateRadarPoint(i, value)
    end
    radarMap:SetColorRGBA(0.4, 0.8, 1, 0.75)
    radarMap:Refresh()

    local _, bag = image(rootRect, "Bag", 0, 1, 560, 150, Color.New(0.12, 0.14, 0.22, 0.9))
    bag.AnchoredPosition = Vector2.New(680 + 280, -270)
    local _, bagTitle = label(bag, "BagTitle", 0.5, 1, 540, 30, 22, "<color=#9fd0ff>背包</color>")
    bagTitle.AnchoredPosition = Vector2.New(0, -20)
    local _, bagList
    _, bagList, bagText = label(bag, "BagItems", 0.5, 0.5, 540, 100, 20, "")
    bagList.AnchoredPosition = Vector2.New(0, -15)

    local _, chat = image(rootRect, "Chat", 0, 0, 560, 250, Color.New(0.08, 0.10, 0.16, 0.9))
    chat.AnchoredPosition = Vector2.New(680 + 280, 40 + 125)
    local _, chatTitle = label(chat, "ChatTitle", 0.5, 1, 540, 30, 22, "<color=#9fd0ff>聊天</color>")
    chatTitle.AnchoredPosition = Vector2.New(0, -20)
    -- Chat lines are a hyperlink text: a click on an item link names the item.
    local chatObj, chatList = child(chat, "ChatLines", 0.5, 0.5, 540, 200)
    chatList.AnchoredPosition = Vector2.New(0, -15)
    chatText = chatObj:AddComponent("KxTextHyperlink")
    chatText.FontSize = 18
    chatText.Color = Color.White
    chatText.SupportRichText = true
    chatText.Alignment = Kx.Engine.UI.TextAnchor.UpperLeft
    chatText.onClickHyperlink:AddListener(View.onItemLink)

    local _, notice
    _, notice, noticeText = label(rootRect, "Notice", 0, 1, 560, 30, 18, "")
    notice.AnchoredPosition = Vector2.New(680 + 280, -160)
    View.refresh()
    Kx.Logger.Log("game: screen built")
end

function View.onItemLink(itemId)
    Kx.Logger.Log("game: item link {0} clicked ({1})", itemId, Items[itemId] or "?")
    View.showNotice("物品：" .. (Items[itemId] or ("#" .. itemId)))
end

-- Clicks the chat's item link as a player would (the demo).
function View.clickItemLink(itemId)
    if chatText then
        chatText.onClickHyperlink:Invoke(itemId)
    end
end

local shownVersion = -1

-- Redraws the texts and monsters when the state changed since the last frame.
function View.update()
    if root ~= nil and State.version ~= shownVersion then
        shownVersion = State.version
        View.refresh()
    end
end

-- The map cell under a screen point (pixels from the bottom-left), or nil off the map.
function View.cellAt(px, py)
    if root == nil then return nil end
    local scale = root:GetComponent("Canvas").ScaleFactor
    local screen = root.Transform.Rect
    -- The map panel hangs from the left edge, centred vertically.
    local left = 40 + 6
    local top = screen.Height / 2 + MAP_PIXELS / 2
    local x = math.floor((px / scale - left) / cell)
    local y = math.floor((top - py / scale) / cell)
    if x < 0 or y < 0 or x * cell >= MAP_PIXELS or y * cell >= MAP_PIXELS then
        return nil
    end
    return x, y
end

-- The screen point (pixels from the bottom-left) at the middle of a map cell.
function View.screenPointOf(x, y)
    local scale = root:GetComponent("Canvas").ScaleFactor
    local screen = root.Transform.Rect
    return (40 + 6 + (x + 0.5) * cell) * scale, (screen.Height / 2 + MAP_PIXELS / 2 - (y + 0.5) * cell) * scale
end

-- The world camera draws the backdrop, the map's ground and the things on it instead: the canvas
-- lets them through. Gives the ground's sprite and the night light's.
function View.showWorld()
    backdropImage.Color = Color.Clear
    groundImage.Color = Color.Clear
    frameImage.Color = Color.Clear
    inWorld = true
    for _, a in ipairs(actors) do
        a.img.Color = Color.Clear
    end
    return sprites.ground, sprites.light
end

-- Where the map's ground is on the screen (its rectangle, the canvas's scale, its size in canvas
-- units) and the things on it.
function View.groundPlace()
    return mapRect, root:GetComponent("Canvas").ScaleFactor, MAP_PIXELS, actors
end

function View.showNotice(text)
    if noticeText then noticeText.Content = "<color=#c0c0c0>" .. text .. "</color>" end
end

function View.refresh()
    if root == nil then return end
    place(hero, State.pos.x, State.pos.y)
    statusText.Content = string.format("%s  地图 %s  位置 %d,%d\n击败 %d   %s",
        tostring(State.name or "?"), tostring(State.mapId or "-"), State.pos.x, State.pos.y, State.kills,
        State.connected and "<color=#8aff8a>在线</color>" or "<color=#ff8a8a>重新连接中…</color>")
    local bag = {}
    for id, count in pairs(State.inventory) do
        bag[#bag + 1] = string.format("%s ×%d", Items[id] or ("#" .. id), count)
    end
    bagText.Content = #bag > 0 and table.concat(bag, "    ") or "（空）"
    local lines = {}
    local Chat = require("game.Chat")
    for i = math.max(1, #Chat.lines - 7), #Chat.lines do
        local line = Chat.lines[i]
        lines[#lines + 1] = "<color=#9fd0ff>" .. line.name .. "</color>: " .. line.rich
    end
    chatText.Content = table.concat(lines, "\n")

    local seen = {}
    for id, m in pairs(State.monsters) do
        seen[id] = true
        if monsters[id] == nil then
            local obj, rect = onMap("Monster" .. id, sprites.slime, cell * 4, "monster")
            monsters[id] = { obj = obj, rect = rect }
        end
        place(monsters[id].rect, m.pos.x, m.pos.y)
    end
    for id, m in pairs(monsters) do
        if not seen[id] then
            m.obj:Destroy()
            monsters[id] = nil
        end
    end
end

local function floatAway(obj, rect, text, seconds)
    Tasks.spawn("float", function()
        local start = rect.AnchoredPosition
        local t = 0
        while t < seconds do
            t = t + Kx.Engine.Time.UnscaledDeltaTime
            rect.AnchoredPosition = Vector2.New(start.X, start.Y + 40 * t / seconds)
            if text then text.Color = Color.New(1, 0.35, 0.25, 1 - 0.7 * t / seconds) end
            coroutine.yield()
        end
        obj:Destroy()
    end)
end

local function flyToHero(obj, rect, seconds)
    Tasks.spawn("loot", function()
        local from = rect.AnchoredPosition
        local t = 0
        while t < seconds do
            t = t + Kx.Engine.Time.UnscaledDeltaTime
            local to = hero.AnchoredPosition
            local k = math.min(1, t / seconds)
            rect.AnchoredPosition = Vector2.New(from.X + (to.X - from.X) * k, from.Y + (to.Y - from.Y) * k + 30 * math.sin(k * math.pi))
            coroutine.yield()
        end
        obj:Destroy()
    end)
end

local function shake(seconds)
    Tasks.spawn("shake", function()
        local t = 0
        while t < seconds do
            t = t + Kx.Engine.Time.UnscaledDeltaTime
            mapRect.AnchoredPosition = Vector2.New(math.random(-4, 4), math.random(-4, 4))
            coroutine.yield()
        end
        mapRect.AnchoredPosition = Vector2.Zero
    end)
end

-- Sparks thrown up from a warning ring, glowing out as they fall back; the world camera draws
-- them over the ground. Left where they were thrown, so they stay put while the map moves.
local function sparks(parent, size)
    local Rendering = Kx.Engine.Rendering
    local obj = engine.New("Sparks")
    obj.Transform:SetParent(parent, false)
    local ps = obj:AddComponent("ParticleSystem")
    ps.SharedMaterial = Rendering.Material.New(Rendering.Shader.Find(Rendering.ParticleShaders.AdditiveName))
    ps.SortingOrder = 5
    ps.SimulationSpace = Rendering.ParticleSimulationSpace.World
    ps.StartLifetime = 0.9
    ps.RateOverTime = 45
    ps.StartSpeed = size * 1.2
    ps.StartSize = size * 0.08
    ps.ShapeAngle = 40
    ps.ShapeRadius = size * 0.3
    ps.GravityModifier = size * 0.12
    local glow = Kx.Engine.Animation.Gradient.New()
    glow:SetBlend(Color.New(1, 0.85, 0.4), Color.New(0.25, 0.02, 0))
    ps.ColorOverLifetime = glow
end

-- The skill's warning ring at the target, filling over the cast time, throwing sparks; the alarm
-- component times both from the cast.
local function skillAlarm(monster, seconds)
    local obj, rect, img = onMap("SkillAlarm", sprites.alarm, cell * 7)
    place(rect, monster.pos.x, monster.pos.y)
    img.Type = Kx.Engine.UI.ImageType.Filled
    img.FillMethod = Kx.Engine.UI.FillMethod.Radial360
    img.FillAmount = 0
    sparks(rect, cell * 7)
    local alarm = obj:AddComponent("SkillAlarmMono")
    alarm:ModifyDuration(seconds)
    Tasks.spawn("alarm", function()
        local filled = 0
        while filled < 1 do
            filled = filled + Kx.Engine.Time.UnscaledDeltaTime * alarm.Speed / alarm.BaseDuration
            img.FillAmount = math.min(1, filled)
            coroutine.yield()
        end
        obj:Destroy()
    end)
end

-- What the world reports, shown on the screen.
function View.onWorld(event, a, b)
    if root == nil then return end
    if event == "step" then
        local foot = footprints[nextFootprint]
        nextFootprint = nextFootprint % FOOTPRINTS + 1
        foot:SetActive(true)
        place(foot.Transform, a.x, a.y)
        View.refresh()
    elseif event == "hit" then
        local obj, rect, t = label(mapRect, "Damage", 0, 1, 160, 56, 44, "-" .. tostring(b))
        t.Alignment = Kx.Engine.UI.TextAnchor.MiddleCenter
        place(rect, a.pos.x, a.pos.y - 2)
        floatAway(obj, rect, t, 0.8)
        shake(0.15)
    elseif event == "skill" then
        skillAlarm(a, b)
    elseif event == "fell" then
        local m = monsters[a.id]
        if m then
            m.obj:Destroy()
            monsters[a.id] = nil
        end
        if b then
            local obj, rect = onMap("Loot", sprites.loot, cell * 2.5, "loot")
            place(rect, a.pos.x, a.pos.y)
            View.loot = { obj = obj, rect = rect }
        end
    elseif event == "noroute" then
        View.showNotice(string.format("到不了那里（%d,%d）", a.x, a.y))
    elseif event == "loot" then
        if View.loot then
            flyToHero(View.loot.obj, View.loot.rect, 0.5)
            View.loot = nil
        end
        View.refresh()
    else
        View.refresh()
    end
end

return View
