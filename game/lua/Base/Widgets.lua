-- Small builders of the demo's screens: UI objects placed in design pixels, and centred labels.
local Widgets = {}

-- A UI object under parent, centred on it at (x, y) in design pixels, w x h big.
function Widgets.place(name, parent, x, y, w, h)
    local go = SceneObject.CreateUI(name, parent)
    local rt = go.Transform
    rt.AnchorMin = Vector2.New(0.5, 0.5)
    rt.AnchorMax = Vector2.New(0.5, 0.5)
    rt.Pivot = Vector2.New(0.5, 0.5)
    rt.SizeDelta = Vector2.New(w, h)
    rt.AnchoredPosition = Vector2.New(x, y)
    return go
end

-- A centred label that takes no pointer, with its font size, colour and text.
function Widgets.label(name, parent, x, y, w, h, size, color, text)
    local l = Widgets.place(name, parent, x, y, w, h):AddComponent(typeof(Label))
    l.Text = text or ""
    l.FontSize = size
    l.Alignment = TextAnchor.MiddleCenter
    l.Color = color
    l.RaycastTarget = false
    return l
end

return Widgets
