-- The game scene's world view: an orthographic camera whose units are screen pixels draws the
-- map's ground under the game screen's canvas, through the camera's image effects: bloom always,
-- the day-to-night shine when night falls, a short radial blur burst when a skill fires.
local Tasks = require("game.Tasks")

local Stage = { night = false }

local BURST_SECONDS = 0.35

local camera, post, ground, groundPixels

function Stage.available()
    return camera ~= nil and not camera.IsDestroyed
end

function Stage.build(groundSprite)
    local SceneObject = Kx.Engine.Scene.SceneObject
    local obj = SceneObject.New("Main Camera")
    obj.Tag = "MainCamera"
    -- The effect looks for its shader when it wakes, so it is set before the object is active.
    obj:SetActive(false)
    camera = obj:AddComponent("Camera")
    camera.Orthographic = true
    camera.BackgroundColor = Kx.Engine.Maths.Color.New(0.06, 0.07, 0.12)
    post = obj:AddComponent("KxPostProcessing")
    post.screenBlendShader = Kx.Engine.Rendering.Shader.Find("Hidden/Pomu/ScreenBlendBloom")
    post.isBloomRun = true
    post.bloomThreshold = 0.45
    post.bloomIntensity = 1.2
    post.hdr = Kx.Art.PostProcessing.HDRBloomMode.Off
    -- The shine's light mask, rendered by this child camera: nothing is lit yet, so night darkens all of it.
    local lights = SceneObject.New("NightLights"):AddComponent("Camera")
    lights.CullingMask = 0
    lights.BackgroundColor = Kx.Engine.Maths.Color.Black
    lights.Transform:SetParent(obj.Transform, false)
    obj:SetActive(true)

    local groundObj = SceneObject.New("WorldGround")
    ground = groundObj:AddComponent("SpriteRenderer")
    ground.Sprite = groundSprite
    groundPixels = groundSprite.Texture.Width / groundSprite.PixelsPerUnit
    Kx.Logger.Log("game: world view with bloom")
end

-- Keeps camera units equal to screen pixels and the ground under the canvas's map rectangle.
function Stage.place(mapRect, scale, size)
    if not Stage.available() then return end
    local w, h = camera.PixelWidth, camera.PixelHeight
    camera.OrthographicSize = h / 2
    camera.Transform:SetXYZ(w / 2, h / 2, -10)
    local x, y = mapRect:GetPositionXYZ()
    ground.Transform:SetXYZ(x, y, 0)
    local s = size * scale / groundPixels
    ground.Transform:SetLocalScaleXYZ(s, s, 1)
end

function Stage.setNight(on)
    if not Stage.available() or Stage.night == on then return end
    post.isShineRun = on
    Stage.night = on
    Kx.Logger.Log("game: {0}", on and "night falls" or "day breaks")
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

-- The skill fires when its warning has run out, at the monster.
function Stage.onWorld(event, monster, seconds)
    if event ~= "skill" then return end
    Tasks.spawn("skill burst", function()
        Tasks.sleep(seconds)
        Stage.burst(require("game.View").screenPointOf(monster.pos.x, monster.pos.y))
    end)
end

return Stage
