-- The game's entry. Once the main scene is up the client makes GameLuaStart (GameLuaStart.New()), calls
-- Start() once and Update(seconds since the last frame) every frame. Start loads the window template,
-- puts it over the base canvas, wires its button and hides the loading page, which stays up until then.
require('core/class')

class("GameLuaStart")

GameLuaStart.WINDOW = "Prefabs/UI/MainWindow.prefab"
-- Seconds the window's bundles stay loaded once nothing uses them.
GameLuaStart.HOLD_SECONDS = 30

function GameLuaStart:ctor()
  self.time = 0
  self.clicks = 0
end

function GameLuaStart:Start()
  -- ctx is the client's game context; it is absent when the content tool compiles the scripts.
  local context = rawget(_G, "ctx")
  if context then
    AssetManager.GetGameObject(GameLuaStart.WINDOW, GameLuaStart.HOLD_SECONDS, function(window) self:OnWindow(context, window) end)
  end
end

function GameLuaStart:OnWindow(context, window)
  if not window then
    print("[lua][ERROR] the window " .. GameLuaStart.WINDOW .. " could not be loaded")
    return
  end
  self.window = window
  window:SetParent(context.baseCanvas)
  window:GetOrAddComponent("RectTransform"):StretchToParent()
  local label = window:Find("Button/Label"):GetComponent("Text")
  window:Find("Button"):GetComponent("Button"):OnClick(function()
    self.clicks = self.clicks + 1
    label.Content = "Clicked " .. self.clicks .. "x"
  end)
  if context.loadingPage then
    context.loadingPage:Hide()
  end
  print("[lua] the window is up")
end

-- Editor runs (quillmoor --editor): after scripts saved while the game runs have run again, the client calls
-- OnReload with their module names; the window is made anew, so a change to OnWindow shows at once.
function GameLuaStart:OnReload(modules)
  if self.window then
    self.window:Destroy()
    self.window = nil
  end
  self:Start()
end

function GameLuaStart:Update(deltaTime)
  self.time = self.time + deltaTime
end
