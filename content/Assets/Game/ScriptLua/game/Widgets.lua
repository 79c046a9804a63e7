-- Small builders for the screens' objects on a canvas laid out for 1280 x 720.
local Widgets = {}

local SceneObject = Kx.Engine and Kx.Engine.Scene and Kx.Engine.Scene.SceneObject

function Widgets.available()
    return SceneObject ~= nil
end

local function V2(x, y) return Kx.Engine.Maths.Vector2.New(x, y) end

-- A root canvas drawn above the launch screen.
function Widgets.canvas(name, order)
    local root = SceneObject.New(name)
    root:AddComponent("RectTransform")
    root:AddComponent("Canvas").SortingOrder = order
    local scaler = root:AddComponent("CanvasScaler")
    scaler.UiScaleMode = Kx.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = V2(1280, 720)
    scaler.MatchWidthOrHeight = 0.5
    return root, root.Transform
end

-- A child at an anchor point of its parent, sized in reference pixels.
function Widgets.child(parent, name, anchorX, anchorY, width, height, x, y)
    local obj = SceneObject.New(name)
    obj:AddComponent("RectTransform")
    obj.Transform:SetParent(parent, false)
    local rect = obj.Transform
    rect.AnchorMin = V2(anchorX, anchorY)
    rect.AnchorMax = V2(anchorX, anchorY)
    rect.SizeDelta = V2(width, height)
    rect.AnchoredPosition = V2(x or 0, y or 0)
    return obj, rect
end

-- A child filling its parent.
function Widgets.fill(parent, name)
    local obj, rect = Widgets.child(parent, name, 0, 0, 0, 0)
    rect.AnchorMax = V2(1, 1)
    return obj, rect
end

function Widgets.image(parent, name, anchorX, anchorY, width, height, x, y, colour, sprite)
    local obj, rect = Widgets.child(parent, name, anchorX, anchorY, width, height, x, y)
    local img = obj:AddComponent("Image")
    img.Color = colour or Kx.Engine.Maths.Color.White
    if sprite then img.Sprite = sprite end
    img.RaycastTarget = false
    return obj, rect, img
end

-- An outlined text; alignment by TextAnchor name.
function Widgets.text(parent, name, anchorX, anchorY, width, height, x, y, size, content, alignment)
    local obj, rect = Widgets.child(parent, name, anchorX, anchorY, width, height, x, y)
    local t = obj:AddComponent("Text")
    t.FontSize = size
    t.Color = Kx.Engine.Maths.Color.White
    t.SupportRichText = true
    t.Alignment = Kx.Engine.UI.TextAnchor[alignment or "UpperLeft"]
    t.Content = content or ""
    t.RaycastTarget = false
    local outline = obj:AddComponent("KxTextOutline")
    outline.OutlineColor = Kx.Engine.Maths.Color.Black
    outline.OutlineWidth = 1
    return obj, rect, t
end

-- A button: a coloured plate with a label; onClick runs when it is pressed.
function Widgets.button(parent, name, anchorX, anchorY, width, height, x, y, label, colour, onClick)
    local obj, rect, img = Widgets.image(parent, name, anchorX, anchorY, width, height, x, y, colour)
    img.RaycastTarget = true
    local button = obj:AddComponent("Button")
    button.TargetGraphic = img
    button.OnClick:AddListener(onClick)
    local _, labelRect = Widgets.fill(rect, "Label")
    local labelObj = labelRect.SceneObject
    local t = labelObj:AddComponent("Text")
    t.FontSize = math.floor(height * 0.45)
    t.Color = Kx.Engine.Maths.Color.White
    t.Alignment = Kx.Engine.UI.TextAnchor.MiddleCenter
    t.Content = label
    t.RaycastTarget = false
    return button, rect
end

-- A toggle: a box that shows its check mark while on.
function Widgets.toggle(parent, name, anchorX, anchorY, x, y, label, isOn, onChange)
    local obj, rect, box = Widgets.image(parent, name, anchorX, anchorY, 28, 28, x, y, Kx.Engine.Maths.Color.New(0.9, 0.9, 0.95))
    box.RaycastTarget = true
    local _, _, check = Widgets.image(rect, "Check", 0.5, 0.5, 18, 18, 0, 0, Kx.Engine.Maths.Color.New(0.2, 0.65, 0.3))
    local toggle = obj:AddComponent("Toggle")
    toggle.TargetGraphic = box
    toggle.Graphic = check
    toggle:SetIsOnWithoutNotify(isOn)
    check.SceneObject:SetActive(isOn)
    toggle.OnValueChanged:AddListener(function(on)
        check.SceneObject:SetActive(on)
        onChange(on)
    end)
    Widgets.text(rect, "Label", 1, 0.5, 240, 28, 130, 0, 22, label, "MiddleLeft")
    return toggle
end

-- A horizontal slider from 0 to 1 with a fill and a handle.
function Widgets.slider(parent, name, anchorX, anchorY, width, x, y, value, onChange)
    local obj, rect, back = Widgets.image(parent, name, anchorX, anchorY, width, 14, x, y, Kx.Engine.Maths.Color.New(0.2, 0.22, 0.3))
    back.RaycastTarget = true
    local fillObj, fillRect = Widgets.fill(rect, "Fill")
    fillObj:AddComponent("Image").Color = Kx.Engine.Maths.Color.New(0.35, 0.7, 1)
    local handleObj, handleRect = Widgets.child(rect, "Handle", 0, 0.5, 22, 30)
    handleObj:AddComponent("Image").Color = Kx.Engine.Maths.Color.White
    local slider = obj:AddComponent("Slider")
    slider.FillRect = fillRect
    slider.HandleRect = handleRect
    slider.TargetGraphic = back
    slider:SetValueWithoutNotify(value)
    slider.OnValueChanged:AddListener(onChange)
    return slider
end

return Widgets
