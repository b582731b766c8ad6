-- The effects page: a small scene drawn by the main camera, whose post-process stack the buttons drive
-- (bloom on a skill, a wave on a hit, blur and grey fading in behind an open window), and on the
-- interface over it a gradient title, a scratch card and, the first time the page opens, a tutorial
-- step: the guide mask points at the skill button; taps elsewhere are swallowed.
require('core/class')
require('core/log')
require('ui/widgets')

class("EffectsDemo")

EffectsDemo.TITLE = "特效演示"
EffectsDemo.SKILL = "释放技能"
EffectsDemo.HIT = "受击"
EffectsDemo.WINDOW = "打开窗口"
EffectsDemo.CLOSE = "关闭"
EffectsDemo.BACK = "返回"
EffectsDemo.GUIDE_HINT = "新手引导：点亮处的按钮，释放技能"
EffectsDemo.GUIDE_AGAIN = "请点亮处的按钮"
EffectsDemo.CARD_PRIZE = "恭喜获得 60 宝石"
EffectsDemo.CARD_HINT = "刮开银色涂层"
EffectsDemo.CARD_DONE = "刮开了！"
EffectsDemo.WINDOW_TEXT = "窗口打开时，身后的场景变模糊、变灰"

EffectsDemo.BACKGROUND = "Textures/Background/title_bg.png"
EffectsDemo.HERO = "Unit/Hero/hero.png"
EffectsDemo.FLARE = "Textures/Effects/skill_flare.png"
EffectsDemo.CARD = "Textures/Effects/scratch_card.png"

-- Seconds the skill's flare stays on the scene.
EffectsDemo.FLARE_SECONDS = 1.4
-- The tutorial step runs once per start of the client.
EffectsDemo.guided = false

-- context: the native game context; parent: the canvas the page goes on; onBack: called when the page closes.
function EffectsDemo:ctor(context, parent, onBack)
  self.context = context
  self.onBack = onBack
  self.flareLeft = 0
  self.stack = context.root:GetOrAddComponent("GamePostProcess")
  self:BuildScene(context)
  self:BuildPage(parent)
  if not EffectsDemo.guided then
    EffectsDemo.guided = true
    self:Guide()
  end
end

-- The scene: on a canvas of its own drawn by the main camera, so the stack works on it and the
-- interface (drawn after it by the interface camera) stays sharp.
function EffectsDemo:BuildScene(context)
  local scene = SceneObject.Create("EffectsScene")
  scene:GetOrAddComponent("RectTransform")
  local canvas = scene:AddComponent("Canvas")
  canvas:SetCamera(context.root, 10)
  canvas:SetReferenceResolution(1280, 720, 0.5)
  self.scene = scene
  local ground = SceneObject.Create("Ground", scene)
  ground:GetOrAddComponent("RectTransform"):StretchToParent()
  ground:AddComponent("Image"):LoadSprite(EffectsDemo.BACKGROUND)
  local hero = Widgets.Panel("Hero", scene, 0.3, 0.45, 200, 300):AddComponent("Image")
  hero.PreserveAspect = true
  hero:LoadSprite(EffectsDemo.HERO)
  self.flare = Widgets.Panel("Flare", scene, 0.3, 0.62, 220, 220)
  self.flare:AddComponent("Image"):LoadSprite(EffectsDemo.FLARE)
  self.flare:SetActive(false)
end

function EffectsDemo:BuildPage(parent)
  local page = Widgets.Panel("EffectsPage", parent, 0.5, 0.5, 1280, 720)
  self.page = page
  local title = Widgets.Label(Widgets.Panel("Title", page, 0.5, 0.9, 800, 100), EffectsDemo.TITLE, 72)
  -- A gradient across the title: three stops, so every glyph is cut along the middle line.
  local stops = { UIFadeColorStop.New(0), UIFadeColorStop.New(0.5), UIFadeColorStop.New(1) }
  stops[1]:SetColor(255, 230, 120, 255)
  stops[2]:SetColor(255, 120, 60, 255)
  stops[3]:SetColor(230, 60, 140, 255)
  title.SceneObject:AddComponent("UIFadeColor"):SetFadeInfoList(0, stops)

  self.skillButton = Widgets.Button("SkillButton", page, 0.14, 0.1, 200, 64, EffectsDemo.SKILL, function() self:Skill() end)
  Widgets.Button("HitButton", page, 0.32, 0.1, 200, 64, EffectsDemo.HIT, function() self:Hit() end)
  Widgets.Button("WindowButton", page, 0.5, 0.1, 200, 64, EffectsDemo.WINDOW, function() self:OpenWindow() end)
  Widgets.Button("BackButton", page, 0.88, 0.1, 200, 64, EffectsDemo.BACK, function() self:Close() end)
  self:BuildCard(page)
end

-- The scratch card: the prize text under a silver cover that the finger rubs away.
function EffectsDemo:BuildCard(page)
  local card = Widgets.Panel("ScratchCard", page, 0.8, 0.5, 320, 180)
  Widgets.Cover("Back", card, 0.16, 0.12, 0.2, 1)
  local prize = Widgets.Label(Widgets.Panel("Prize", card, 0.5, 0.5, 320, 60), EffectsDemo.CARD_PRIZE, 34, "#ffe070")
  self.prize = prize
  local cover = SceneObject.Create("Cover", card)
  cover:GetOrAddComponent("RectTransform"):StretchToParent()
  local raw = cover:AddComponent("RawImage")
  local child = cover:AddComponent("UIEraserTextureChild")
  local front = card:AddComponent("UIEraserTexture")
  front.childCom = child
  front:SetComPer(0.6)
  front:SetCallBack(function() self.cardHint.Content = "" end, function() self.cardHint.Content = EffectsDemo.CARD_DONE end)
  -- The picture comes a few frames later: the card copies it once it is there.
  raw:LoadTexture(EffectsDemo.CARD, function(ok) if ok then front:Reset() end end)
  self.card = front
  self.cardHint = Widgets.Label(Widgets.Panel("CardHint", page, 0.8, 0.33, 320, 40), EffectsDemo.CARD_HINT, 26, "#fff2b0")
end

-- Bloom on the skill: the flare appears and the scene glows, then both fade.
function EffectsDemo:Skill()
  local bloom = BloomSetting.New()
  -- Above the sky's brightness: only the flare and the sun glow.
  bloom.strength = 1.2
  bloom.threshold = 0.92
  bloom.iterations = 6
  local setting = PostProcessSetting.New("skill", 1)
  setting.bloom_setting = bloom
  self.stack:AddSetting(setting, 0.15, 0.8, 0.5)
  self.flare:SetActive(true)
  self.flareLeft = EffectsDemo.FLARE_SECONDS
end

-- A wave on a hit: one ring runs out over the scene.
function EffectsDemo:Hit()
  local wave = WaveSetting.New()
  wave.duration = 0.7
  wave.interval_time = 5
  wave.strength = 36
  local setting = PostProcessSetting.New("hit", 1)
  setting.wave_setting = wave
  self.stack:AddSetting(setting, 0, 0.7, 0.05)
end

-- A window over the scene: it fades in while blur and grey fade in behind it, until it is closed.
function EffectsDemo:OpenWindow()
  if self.window then
    return
  end
  local blur = BlurSetting.New()
  blur.iterations = 4
  local grey = ColorSetting.New()
  grey.saturation_to = 0.2
  grey.value_to = 0.75
  local setting = PostProcessSetting.New("window_back", 1)
  setting.blur_setting = blur
  setting.color_setting = grey
  self.stack:AddSetting(setting, 0.35, -1, 0.35)

  local window = Widgets.Panel("EffectsWindow", self.page, 0.45, 0.52, 560, 300)
  window:AddComponent("Image"):SetColorHex("#1e2a40e8")
  Widgets.Label(Widgets.Panel("Text", window, 0.5, 0.65, 520, 80), EffectsDemo.WINDOW_TEXT, 28, "#e8f0ff")
  Widgets.Button("CloseButton", window, 0.5, 0.22, 200, 60, EffectsDemo.CLOSE, function() self:CloseWindow() end)
  local fade = window:AddComponent("UIFadeInOut")
  fade:FadeIn(0.3)
  self.window = window
  self.windowFade = fade
end

function EffectsDemo:CloseWindow()
  if not self.window then
    return
  end
  self.stack:RemoveSetting("window_back", false)
  -- The fade-out ends by hiding the window; it goes once hidden.
  self.windowFade:FadeOut(0.3)
  self.closingWindow = self.window
  self.window = nil
end

-- The tutorial step: everything but the skill button is dark and swallows taps until it is pressed.
function EffectsDemo:Guide()
  local mask = SceneObject.Create("GuideMask", self.page)
  mask:GetOrAddComponent("RectTransform"):StretchToParent()
  local guide = mask:AddComponent("UIForceGuideMask")
  guide:SetColor(0, 0, 0, 0.72)
  local hint = Widgets.Label(Widgets.Panel("GuideHint", self.page, 0.3, 0.22, 700, 50), EffectsDemo.GUIDE_HINT, 30, "#fff2b0")
  guide:SetGuideRectTransform(self.skillButton:GetComponent("RectTransform"), 30, 20, function(onButton)
    if onButton then
      mask:Destroy()
      hint.SceneObject:Destroy()
      self.guide = nil
    else
      hint.Content = EffectsDemo.GUIDE_AGAIN
    end
  end)
  self.guide = guide
end

function EffectsDemo:Update(deltaTime)
  if self.flareLeft > 0 then
    self.flareLeft = self.flareLeft - deltaTime
    if self.flareLeft <= 0 then
      self.flare:SetActive(false)
    end
  end
  if self.closingWindow and not self.closingWindow.ActiveSelf then
    self.closingWindow:Destroy()
    self.closingWindow = nil
  end
end

-- Back to the title: every effect goes at once with the page and its scene.
function EffectsDemo:Close()
  for _, tag in ipairs({ "skill", "hit", "window_back" }) do
    self.stack:RemoveSetting(tag, true)
  end
  self.page:Destroy()
  self.scene:Destroy()
  if self.onBack then
    self.onBack()
  end
end

return EffectsDemo
