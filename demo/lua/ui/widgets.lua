-- Small builders over the engine surface (SceneObject, RectTransform, Text, Image, Button, layout groups) that the demo's
-- windows share. Every function answers the object it made.
require('core/class')

Widgets = Widgets or {}

-- The sound id of a button click (SoundManager.CLICK).
Widgets.CLICK_SOUND = 1

-- A user-interface object under parent, centred at (ax, ay) of the parent (fractions), w x h units.
function Widgets.Panel(name, parent, ax, ay, w, h)
  local obj = SceneObject.Create(name, parent)
  local rect = obj:GetOrAddComponent("RectTransform")
  rect:SetAnchors(ax, ay, ax, ay)
  rect:SetSize(w, h)
  rect:SetAnchoredPosition(0, 0)
  return obj
end

-- A panel that covers its parent, with a plain colour (r, g, b, a).
function Widgets.Cover(name, parent, r, g, b, a)
  local obj = SceneObject.Create(name, parent)
  obj:GetOrAddComponent("RectTransform"):StretchToParent()
  obj:AddComponent("Image"):SetColor(r, g, b, a)
  return obj
end

-- A centred text filling its object.
function Widgets.Label(obj, content, size, hex)
  local text = obj:AddComponent("Text")
  text.Content = content
  text.FontSize = size
  text:SetAlignment("MiddleCenter")
  text:SetColorHex(hex or "#ffffff")
  text.RaycastTarget = false
  return text
end

-- A button with a coloured plate and a label child "Label"; each click sounds the button sound (through the
-- client's sound manager, as the native widgets do) and runs onClick(button).
function Widgets.Button(name, parent, ax, ay, w, h, caption, onClick)
  local obj = Widgets.Panel(name, parent, ax, ay, w, h)
  obj:AddComponent("Image"):SetColorHex("#2f6f4e")
  local button = obj:AddComponent("Button")
  local label = SceneObject.Create("Label", obj)
  label:GetOrAddComponent("RectTransform"):StretchToParent()
  Widgets.Label(label, caption, math.floor(h * 0.45))
  button:OnClick(function()
    local context = rawget(_G, "ctx")
    if context then
      context.soundManager:PlayButton(Widgets.CLICK_SOUND)
    end
    onClick(button)
  end)
  return obj
end

-- A row under parent, centred at (ax, ay), w x h units: its children (buttons, made with any anchors) are laid
-- out left to right, centred, spacing units apart, each as high as the row.
function Widgets.Row(name, parent, ax, ay, w, h, spacing)
  local obj = Widgets.Panel(name, parent, ax, ay, w, h)
  local row = obj:AddComponent("HorizontalLayoutGroup")
  row.Spacing = spacing
  row:SetChildAlignment("MiddleCenter")
  row.ChildControlHeight = true
  return obj
end

return Widgets
