-- The starter's alert window for the updater's questions. The host opens it through
-- UpdaterManager:openUpdateAlertWindow and waits until OnAlertOff reports the button: a dialog
-- drawn with the toolkit above every other canvas, its texts from Language.UpdaterAssetLan.
UpdaterManager = {}

local SceneObject = Kx.Engine.Scene.SceneObject
local Color = Kx.Engine.Maths.Color
local TextAnchor = Kx.Engine.UI.TextAnchor
local Lan = require("Language.UpdaterAssetLan")

local WIDTH, HEIGHT = 1280, 720
local PANEL_W, PANEL_H = 600, 320

local function rgb(r, g, b, a)
    return Color.New(r / 255, g / 255, b / 255, (a or 255) / 255)
end

-- A child placed by its bottom-left corner in the parent's rectangle.
local function box(parent, name, x, y, w, h)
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

local function image(parent, name, x, y, w, h, color)
    local img = box(parent, name, x, y, w, h):AddComponent("Image")
    img.Color = color
    return img
end

local function text(parent, name, x, y, w, h, content, size, color)
    local label = box(parent, name, x, y, w, h):AddComponent("Text")
    label.Content = content
    label.FontSize = size
    label.Color = color
    label.Alignment = TextAnchor.MiddleCenter
    label.RaycastTarget = false
    return label
end

local function canvas()
    if SceneObject.Find("EventSystem") == nil then
        Kx.Engine.Scene.SceneManager.KeepAlive(SceneObject.New("EventSystem"):AddComponent("EventSystem"))
    end
    local obj = SceneObject.New("UpdateAlertWindow")
    obj:AddComponent("RectTransform")
    obj:AddComponent("Canvas").SortingOrder = 1000
    local scaler = obj:AddComponent("CanvasScaler")
    scaler.UiScaleMode = Kx.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = Kx.Engine.Maths.Vector2.New(WIDTH, HEIGHT)
    scaler.MatchWidthOrHeight = 0.5
    obj.Transform:SetSizeDeltaXY(WIDTH, HEIGHT)
    return obj
end

local window = nil

-- Closes the dialog and tells the host which button answered it.
function UpdaterManager:closeUpdateAlertWindow(btnstr)
    if window ~= nil then
        window:Destroy()
        window = nil
    end
    Kx.Logger.Log("update dialog answered: [{0}]", btnstr)
    Kx.Channel.NativeManager.Instance:OnAlertOff(btnstr)
end

function UpdaterManager:openUpdateAlertWindow(title, msg, btnstr)
    if title == nil or title == "" then title = Lan.UPDATE_TITLE end
    if btnstr == nil or btnstr == "" then btnstr = Lan.UPDATE_BTN_UPDATE end
    Kx.Logger.Log("update dialog: {0} / {1} [{2}]", title, msg, btnstr)
    if window ~= nil then
        window:Destroy()
    end

    window = canvas()
    local root = window.Transform
    local shade = image(root, "Shade", 0, 0, WIDTH, HEIGHT, rgb(0, 0, 0, 150))
    shade.RaycastTarget = true
    local px, py = (WIDTH - PANEL_W) / 2, (HEIGHT - PANEL_H) / 2
    local panel = image(root, "Panel", px, py, PANEL_W, PANEL_H, rgb(32, 40, 66)).Transform
    image(panel, "TitleBar", 0, PANEL_H - 64, PANEL_W, 64, rgb(58, 120, 200))
    text(panel, "Title", 0, PANEL_H - 64, PANEL_W, 64, title, 32, rgb(255, 255, 255))
    text(panel, "Message", 30, 130, PANEL_W - 60, 110, msg, 26, rgb(236, 240, 250))
    text(panel, "Hint", 30, 96, PANEL_W - 60, 30, Lan.UPDATE_HINT, 18, rgb(150, 160, 190))
    local confirm = image(panel, "Confirm", (PANEL_W - 220) / 2, 24, 220, 60, rgb(64, 170, 90))
    local button = confirm.SceneObject:AddComponent("Button")
    text(confirm.Transform, "Label", 0, 0, 220, 60, btnstr, 28, rgb(255, 255, 255))
    button.OnClick:AddListener(function() UpdaterManager:closeUpdateAlertWindow(btnstr) end)

    -- Headless and test runs have nobody to press it: answered at once, as the native alerts are.
    if Kx.Setting.AUTO_DISMISS_ALERTS then
        UpdaterManager:closeUpdateAlertWindow(btnstr)
    end
end

return UpdaterManager
