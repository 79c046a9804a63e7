-- Building blocks of the game screens: boxes placed in the 1280 x 720 layout, texts with
-- outlines and gradients, buttons, toggles and sliders, all made of the toolkit's widgets.
local SceneObject = Kx.Engine.Scene.SceneObject
local Color = Kx.Engine.Maths.Color
local TextAnchor = Kx.Engine.UI.TextAnchor

local UI = {}

UI.WIDTH, UI.HEIGHT = 1280, 720

function UI.rgb(r, g, b, a)
    return Color.New(r / 255, g / 255, b / 255, (a or 255) / 255)
end

UI.colors = {
    screen = UI.rgb(18, 22, 38),
    panel = UI.rgb(32, 40, 66),
    row = UI.rgb(44, 54, 86),
    rowAlt = UI.rgb(38, 47, 76),
    accent = UI.rgb(255, 196, 82),
    teal = UI.rgb(64, 216, 204),
    text = UI.rgb(236, 240, 250),
    dim = UI.rgb(150, 160, 190),
    button = UI.rgb(196, 72, 64),
    buttonAlt = UI.rgb(58, 120, 200),
}

-- A root canvas laid out for 1280 x 720 and drawn above lower sorting orders, with the event
-- system its widgets need to be clicked.
function UI.canvas(name, order)
    local SceneManager = Kx.Engine.Scene.SceneManager
    if SceneObject.Find("EventSystem") == nil then
        SceneManager.KeepAlive(SceneObject.New("EventSystem"):AddComponent("EventSystem"))
    end
    -- Screens stay open when the game scene replaces the launch scene.
    local obj = SceneObject.New(name)
    SceneManager.KeepAlive(obj)
    obj:AddComponent("RectTransform")
    obj:AddComponent("Canvas").SortingOrder = order
    local scaler = obj:AddComponent("CanvasScaler")
    scaler.UiScaleMode = Kx.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = Kx.Engine.Maths.Vector2.New(UI.WIDTH, UI.HEIGHT)
    scaler.MatchWidthOrHeight = 0.5
    obj.Transform:SetSizeDeltaXY(UI.WIDTH, UI.HEIGHT)
    return obj
end

-- A child placed by its bottom-left corner in the parent's rectangle.
function UI.box(parent, name, x, y, w, h)
    local obj = SceneObject.New(name)
    obj:AddComponent("RectTransform")
    local rect = obj.Transform
    rect:SetParent(parent, false)
    rect:SetAnchorMinXY(0, 0)
    rect:SetAnchorMaxXY(0, 0)
    rect:SetPivotXY(0, 0)
    rect:SetSizeDeltaXY(w, h)
    rect:SetAnchoredPositionXY(x, y)
    return obj
end

-- A child filling the parent's rectangle.
function UI.fill(parent, name)
    local obj = SceneObject.New(name)
    obj:AddComponent("RectTransform")
    local rect = obj.Transform
    rect:SetParent(parent, false)
    rect:SetAnchorMinXY(0, 0)
    rect:SetAnchorMaxXY(1, 1)
    rect:SetSizeDeltaXY(0, 0)
    rect:SetAnchoredPositionXY(0, 0)
    return obj
end

function UI.image(parent, name, x, y, w, h, color)
    local obj = UI.box(parent, name, x, y, w, h)
    local image = obj:AddComponent("Image")
    image.Color = color
    return image
end

-- opts: size, color, align (a TextAnchor name), outline (a colour), gradient ({ top, bottom }), kind.
function UI.text(parent, name, x, y, w, h, content, opts)
    opts = opts or {}
    local obj = UI.box(parent, name, x, y, w, h)
    local text = obj:AddComponent(opts.kind or "Text")
    text.Content = content
    text.FontSize = opts.size or 22
    text.Color = opts.color or UI.colors.text
    text.Alignment = TextAnchor[opts.align or "MiddleLeft"]
    text.SupportRichText = true
    text.RaycastTarget = opts.kind ~= nil
    if opts.outline then
        local outline = obj:AddComponent("KxTextOutline")
        outline.OutlineColor = opts.outline
        outline.OutlineWidth = opts.outlineWidth or 1
    end
    if opts.gradient then
        local gradient = obj:AddComponent("KxGradient")
        gradient.topColor = opts.gradient[1]
        gradient.bottomColor = opts.gradient[2]
        gradient:ApplyColor()
    end
    return text
end

function UI.button(parent, name, x, y, w, h, label, color, onClick)
    local image = UI.image(parent, name, x, y, w, h, color or UI.colors.button)
    local button = image.SceneObject:AddComponent("Button")
    local text = UI.text(image.Transform, "Label", 0, 0, w, h, label, { size = 24, align = "MiddleCenter", outline = UI.rgb(0, 0, 0) })
    if onClick then
        button.OnClick:AddListener(function() onClick(text) end)
    end
    return button, text
end

function UI.toggle(parent, name, x, y, label, isOn, onChange)
    local box = UI.image(parent, name, x, y, 36, 36, UI.colors.text)
    local check = UI.image(box.Transform, "Check", 7, 7, 22, 22, UI.rgb(60, 180, 90))
    check.RaycastTarget = false
    local toggle = box.SceneObject:AddComponent("Toggle")
    toggle.Graphic = check
    toggle.IsOn = isOn
    UI.text(parent, name .. " Label", x + 48, y, 220, 36, label)
    if onChange then
        toggle.OnValueChanged:AddListener(onChange)
    end
    return toggle
end

function UI.slider(parent, name, x, y, w, value, onChange)
    local track = UI.image(parent, name, x, y, w, 16, UI.rgb(70, 78, 104))
    local fill = UI.image(track.Transform, "Fill", 0, 0, 0, 16, UI.colors.teal)
    fill.RaycastTarget = false
    local slider = track.SceneObject:AddComponent("Slider")
    slider.FillRect = fill.Transform
    fill.Transform:SetSizeDeltaXY(0, 0)
    if onChange then
        slider.OnValueChanged:AddListener(onChange)
    end
    slider.Value = value
    return slider
end

return UI
