-- The game scene's world view: an orthographic camera whose units are screen pixels draws the
-- map's ground and the things on it (hero, monsters, loot, footprints) under the game screen's
-- canvas, through the camera's image effects: bloom always, the day-to-night shine when night
-- falls, a short radial blur burst when a skill fires. The canvas keeps the layout: each world
-- sprite follows the clear canvas image it stands for.
local Tasks = require("game.Tasks")
local Hero3D = require("game.Hero3D")

local Stage = { night = false }

local BURST_SECONDS = 0.35
local DUSK_SECONDS = 1.5
-- Draw order on the ground, and the light each kind carries at night (its size in its own sizes).
local ORDER = { foot = 1, loot = 2, monster = 3, hero = 4 }
local LIGHT = { hero = 2.6, loot = 1.6 }
-- The rigged hero, when it could be dressed: a little taller than its sprite, feet on its cell,
-- turned three-quarters toward the side it last walked to, running while it steps.
local HERO_HEIGHT = 1.15
local HERO_FEET = 0.42
local HERO_YAW = { right = 140, left = 220 }
local RUN_AFTER_STEP = 0.3

local camera, lights, post, ground, groundPixels, lightSprite, lightLayer
local actors = {}
local hero3d

function Stage.available()
    return camera ~= nil and not camera.IsDestroyed
end

local function sprite(name, s, order, layer)
    local obj = Kx.Engine.Scene.SceneObject.New(name)
    if layer then obj.Layer = layer end
    local r = obj:AddComponent("SpriteRenderer")
    r.Sprite = s
    r.SortingOrder = order
    return r, s.Texture.Width / s.PixelsPerUnit
end

function Stage.build(groundSprite, lightImage)
    local SceneObject = Kx.Engine.Scene.SceneObject
    local Color = Kx.Engine.Maths.Color
    lightLayer = Kx.Engine.Scene.Layers.Define("NightLight")
    local obj = SceneObject.New("Main Camera")
    obj.Tag = "MainCamera"
    -- The effect looks for its shader and its mask camera when it wakes, so both are set before the object is active.
    obj:SetActive(false)
    camera = obj:AddComponent("Camera")
    camera.Orthographic = true
    camera.BackgroundColor = Color.New(0.06, 0.07, 0.12)
    camera.CullingMask = ~(1 << lightLayer)
    post = obj:AddComponent("KxPostProcessing")
    post.screenBlendShader = Kx.Engine.Rendering.Shader.Find("Hidden/Pomu/ScreenBlendBloom")
    post.isBloomRun = true
    post.bloomThreshold = 0.45
    post.bloomIntensity = 1.2
    post.hdr = Kx.Art.PostProcessing.HDRBloomMode.Off
    local sun = Kx.Engine.Animation.Gradient.New()
    sun:SetBlend(Color.White, Color.New(0.16, 0.2, 0.42))
    post.SunColor = sun
    post.DayToNight = 0
    -- The shine's light mask: only the lights the hero and the loot carry, drawn before the world.
    lights = SceneObject.New("NightLights"):AddComponent("Camera")
    lights.Orthographic = true
    lights.Depth = camera.Depth - 1
    lights.CullingMask = 1 << lightLayer
    lights.BackgroundColor = Color.Black
    lights.Transform:SetParent(obj.Transform, false)
    obj:SetActive(true)

    ground, groundPixels = sprite("WorldGround", groundSprite, 0)
    lightSprite = lightImage
    Kx.Logger.Log("game: world view with bloom")
end

local function addActor(a)
    a.world, a.pixels = sprite("World" .. a.obj.Name, a.sprite, ORDER[a.kind] or 1)
    if LIGHT[a.kind] and lightSprite then
        a.light, a.lightPixels = sprite("Light" .. a.obj.Name, lightSprite, 0, lightLayer)
    end
end

local function dropActor(a)
    a.world.SceneObject:Destroy()
    if a.light then a.light.SceneObject:Destroy() end
end

local function follow(r, pixels, x, y, size, on)
    r.Enabled = on
    if on then
        r.Transform:SetXYZ(x, y, 0)
        local s = size / pixels
        r.Transform:SetLocalScaleXYZ(s, s, 1)
    end
end

-- Draws the hero as this character instead of its sprite.
function Stage.setHero(obj)
    hero3d = { obj = obj, moved = -1, yaw = HERO_YAW.right }
end

local function placeHero(a, ax, ay, mx, my, scale, on)
    local h = hero3d
    local now = Kx.Engine.Time.UnscaledElapsed
    -- Steps are measured on the map, so the map's shake does not count as one.
    local rx, ry = ax - mx, ay - my
    if h.rx and (rx ~= h.rx or ry ~= h.ry) then
        h.moved = now
        if rx ~= h.rx then h.yaw = rx > h.rx and HERO_YAW.right or HERO_YAW.left end
    end
    h.rx, h.ry = rx, ry
    h.obj:SetActive(on)
    local t = h.obj.Transform
    local pixels = a.size * scale
    t:SetXYZ(ax, ay - pixels * HERO_FEET, 0)
    local s = pixels * HERO_HEIGHT / Hero3D.HEIGHT
    t:SetLocalScaleXYZ(s, s, s)
    t:SetLocalEulerAnglesXYZ(0, h.yaw, 0)
    Hero3D.setRunning(now - h.moved < RUN_AFTER_STEP)
end

-- Keeps camera units equal to screen pixels, the ground under the canvas's map rectangle and each
-- thing on the map over its canvas image.
function Stage.place(mapRect, scale, size, things)
    if not Stage.available() then return end
    local w, h = camera.PixelWidth, camera.PixelHeight
    camera.OrthographicSize = h / 2
    lights.OrthographicSize = h / 2
    camera.Transform:SetXYZ(w / 2, h / 2, -10)
    local x, y = mapRect:GetPositionXYZ()
    follow(ground, groundPixels, x, y, size * scale, true)
    for i = #things, 1, -1 do
        local a = things[i]
        if a.obj.IsDestroyed then
            if a.world then dropActor(a) end
            table.remove(things, i)
        else
            if a.world == nil then addActor(a) end
            local on = a.obj.ActiveInHierarchy
            local ax, ay = a.obj.Transform:GetPositionXYZ()
            if a.kind == "hero" and hero3d and not hero3d.obj.IsDestroyed then
                follow(a.world, a.pixels, ax, ay, 0, false)
                placeHero(a, ax, ay, x, y, scale, on)
            else
                follow(a.world, a.pixels, ax, ay, a.size * scale, on)
            end
            if a.light then
                follow(a.light, a.lightPixels, ax, ay, a.size * scale * LIGHT[a.kind], on and Stage.night)
            end
        end
    end
end

-- Dusk and dawn: the sun colour slides along its gradient, the lights show at night.
function Stage.setNight(on)
    if not Stage.available() or Stage.night == on then return end
    Stage.night = on
    post.isShineRun = true
    Kx.Logger.Log("game: {0}", on and "night falls" or "day breaks")
    Tasks.spawn("dusk", function()
        local from, to = post.DayToNight, on and 1 or 0
        local t = 0
        while t < DUSK_SECONDS and Stage.available() and Stage.night == on do
            t = t + Kx.Engine.Time.UnscaledDeltaTime
            post.DayToNight = from + (to - from) * math.min(1, t / DUSK_SECONDS)
            coroutine.yield()
        end
        if Stage.available() and Stage.night == on and not on then
            post.isShineRun = false
        end
    end)
end

-- A radial blur toward a screen point (pixels from the bottom-left) for a moment.
function Stage.burst(px, py)
    if not Stage.available() then return end
    post:SetRadiusBlurCenter(px / camera.PixelWidth, py / camera.PixelHeight)
    post.isRadiusBlur = true
    Kx.Logger.Log("game: skill burst")
    Tasks.spawn("burst", function()
        Tasks.sleep(BURST_SECONDS)
        if Stage.available() then post.isRadiusBlur = false end
    end)
end

-- The hero turns to the monster it strikes; the skill fires when its warning has run out, at the monster.
function Stage.onWorld(event, monster, seconds)
    if (event == "hit" or event == "skill") and hero3d then
        hero3d.yaw = monster.pos.x >= require("game.State").pos.x and HERO_YAW.right or HERO_YAW.left
    end
    if event ~= "skill" then return end
    Tasks.spawn("skill burst", function()
        Tasks.sleep(seconds)
        Stage.burst(require("game.View").screenPointOf(monster.pos.x, monster.pos.y))
    end)
end

return Stage
