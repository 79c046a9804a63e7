-- The hero as the rigged three-part character of the Game bundle: its skeleton, body, head and
-- weapon models and their main, dark and local-colour images, dressed into one renderer.
-- Without it (content missing or broken) the game goes on with its sprite hero.
local Content = require("game.Content")

local Hero3D = {}

-- Model units from the soles to the top of the head: a scale of pixels / HEIGHT makes it that tall.
Hero3D.HEIGHT = 2.14

local FOLDER = "Characters/Hero/"
local PARTS = { "Hero_Body", "Hero_Head", "Hero_Weapon" }
local KINDS = { "_Main", "_Dark", "_Local" }

local combine, running

-- Loads and dresses the character, from inside a task: its SceneObject (soles at its origin, facing
-- +Z, so turned by 180 degrees about y it faces a camera looking along +Z; playing "Idle"), or nil
-- after one warning.
function Hero3D.build()
    combine, running = nil, false
    local function load(name, typeName)
        local asset = Content.load(FOLDER .. name, typeName)
        if asset == nil then
            Kx.Logger.LogWarning("game: no 3D hero, {0} is missing or unreadable", FOLDER .. name)
        end
        return asset
    end

    local models = {}
    for i, name in ipairs({ "Hero_Skeleton", PARTS[1], PARTS[2], PARTS[3] }) do
        models[i] = load(name .. ".glb", "ModelAsset")
        if models[i] == nil then return nil end
    end
    local textures = {}
    for _, kind in ipairs(KINDS) do
        for _, part in ipairs(PARTS) do
            local texture = load(part .. kind .. ".png", "Texture2D")
            if texture == nil then return nil end
            textures[#textures + 1] = texture
        end
    end

    local ok, dressed = pcall(Kx.CharacterDresser.Dress, models[1], models[2], models[3], models[4], table.unpack(textures))
    if not ok or dressed == nil then
        Kx.Logger.LogWarning("game: no 3D hero, its parts could not be dressed")
        return nil
    end
    combine = dressed
    local hero = dressed.SceneObject
    hero.Name = "Hero3D"
    -- The light comes from the side of a camera looking along +Z, as the world view's does.
    hero:GetComponent("SkinnedMeshRenderer").SharedMaterial:SetFloat(Kx.FBXData.SHADOW_VIEW_ANGLE, 180)
    return hero
end

-- Runs or stands; the animator is only told when that changes.
function Hero3D.setRunning(on)
    on = on and true or false
    if combine == nil or combine.IsDestroyed or on == running then return end
    running = on
    combine:Play(on and "Run" or "Idle")
end

return Hero3D
