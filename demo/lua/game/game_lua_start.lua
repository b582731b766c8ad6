-- The scripts' entry: the native side makes GameLuaStart once the main scene is up, calls Start once
-- and Update with the frame time every frame. It holds the first screen's state: the title, the
-- notice of the current resource version, the hero on the start map and a clock.
require('core/class')
require('core/log')
require('game/connection')
require('game/game_net')
require('game/scene_manager')
require('game/sleep_manager')
require('game/sound_manager')
require('game/sdk_manager')
require('game/exit_confirm_manager')
require('ui/widgets')
require('game/platform_demo')
require('game/subpackage_demo')
require('game/effects_demo')
require('game/world_view')

class("GameLuaStart")

GameLuaStart.TITLE = "青石镇"
-- The notice that the update server's release changes (its own module, so a release replaces one line).
GameLuaStart.NOTICE = require('game/notice')
GameLuaStart.BACKGROUND = "Textures/Background/title_bg.png"
-- The screen's template: background, title, the notice (its "Notice" child), hero and icons.
GameLuaStart.SCREEN = "Prefabs/UI/TitleScreen.prefab"
GameLuaStart.START_MAP = 1001
-- Seconds the screen's bundles stay loaded once nothing uses them.
GameLuaStart.HOLD_SECONDS = 30

function GameLuaStart:ctor()
  self.started = false
  self.time = 0
  self.frames = 0
  self.screen = {
    title = GameLuaStart.TITLE,
    notice = GameLuaStart.NOTICE,
    background = GameLuaStart.BACKGROUND,
    template = GameLuaStart.SCREEN,
    map = GameLuaStart.START_MAP,
    icons = { "Icon/Single_out/1.png", "Icon/Single_out/2.png", "Icon/Single_out/3.png", "Icon/Single_out/4.png", "Icon/Single_out/5.png" },
    hero = "Unit/Hero/hero.png",
  }
end

function GameLuaStart:Start()
  self.started = true
  Log.Info("GameLuaStart: " .. self.screen.title .. " - " .. self.screen.notice)
  -- ctx is the native game context; scripts run outside the client (the content checks) have none.
  local context = rawget(_G, "ctx")
  if context then
    self:RunHotswap(context)
    AssetManager.GetGameObject(self.screen.template, GameLuaStart.HOLD_SECONDS, function(screen) self:OnScreen(context, screen) end)
  end
end

-- The update's hotswap script (the native side checked it against the version list) runs once, after
-- the scripts are loaded; an error in it is logged and the game goes on without it.
function GameLuaStart:RunHotswap(context)
  local text = context.hotswapLuaTxt
  if not text or text == "" then
    return
  end
  local chunk, err = load(text, "=hotswap")
  if chunk then
    local ok, runErr = pcall(chunk)
    err = not ok and tostring(runErr) or nil
  end
  if err then
    Log.Error("hotswap: " .. err)
  end
end

-- The first screen's template is loaded: put it over the base canvas, fill in this release's texts, add
-- the start button and let the loading page go.
function GameLuaStart:OnScreen(context, screen)
  if not screen then
    Log.Error("GameLuaStart: the first screen " .. self.screen.template .. " could not be loaded")
    return
  end
  self.screenObject = screen
  screen:SetParent(context.baseCanvas)
  screen:GetOrAddComponent("RectTransform"):StretchToParent()
  screen:Find("Title"):GetComponent("Text").Content = self.screen.title
  self.noticeText = screen:Find("Notice"):GetComponent("Text")
  self.noticeText.Content = self.screen.notice
  self.startButton = Widgets.Button("StartButton", screen, 0.5, 0.52, 280, 72, GameLuaStart.START_CAPTION, function(button) self:OnStart(button) end)
  Widgets.Button("EffectsButton", screen, 0.9, 0.07, 200, 56, EffectsDemo.TITLE, function() self:OpenEffects(context) end)
  local page = context.loadingPage
  if page then
    page:Hide()
  end
  SoundManager.Instance:PlayMusic(SoundManager.TITLE_MUSIC)
  self:Login(context)
end

-- The platform's login: on the desktop a small dialog that answers a development token. The token is
-- the game server's to check; it is kept, never logged. Once logged in, the game goes online.
function GameLuaStart:Login(context)
  local sdk = context.sdkManager
  if not sdk then
    Log.Info("GameLuaStart: no platform SDK; playing without a login")
    return
  end
  sdk:ShowLoginView(function(token, gid, pid)
    self.login = { token = token, gid = gid, pid = pid }
    Log.Info("GameLuaStart: logged in as " .. pid)
    -- Payment and voice messages on the title screen.
    self.platform = self.platform or PlatformDemo.New(context, self.screenObject, pid)
    -- The bundles the package left out come in the background from here on.
    self.subpackage = self.subpackage or SubpackageDemo.New(context, self.screenObject)
    self:StartNet(context, pid, token)
    -- Voice messages go to the other players over the chat, and theirs come back to be played.
    self.platform.share = function(fileId)
      if self.net then
        self.net:Say(GameNet.VOICE_CHANNEL, "voice:" .. fileId)
      end
    end
    if self.net then
      self.net.onVoice = function(from, fileId) self.platform:Hear(from, fileId) end
    end
  end)
end

-- The game server's status and the other players on the map: two lines along the top of the screen, moved
-- onto the town panel while it is open.
function GameLuaStart:StartNet(context, account, token)
  if self.net then
    return
  end
  local panel = Widgets.Panel("Net", context.baseCanvas, 0.5, 0.93, 1200, 84)
  local status = Widgets.Label(Widgets.Panel("Status", panel, 0.5, 0.75, 1200, 36), "", 24, "#ffe9a8")
  local players = Widgets.Label(Widgets.Panel("Players", panel, 0.5, 0.25, 1200, 36), "", 26)
  self.netPanel = panel
  self.net = GameNet.New(context, account, token, function(statusLine, playersLine)
    status.Content = statusLine
    players.Content = playersLine
  end)
  if not self.net:Start(GameLuaStart.START_MAP) then
    self.net = nil
    panel:Destroy()
    self.netPanel = nil
  end
end

GameLuaStart.START_CAPTION = "开始游戏"
GameLuaStart.ENTERING = "正在进入青石镇……"
GameLuaStart.TOWN = "青石镇 · 广场"

-- The start button: say so on the screen, then lead on to the town.
function GameLuaStart:OnStart(button)
  button.Interactable = false
  self.startButton:Find("Label"):GetComponent("Text").Content = GameLuaStart.ENTERING
  self.noticeText.Content = GameLuaStart.ENTERING
  self.enterAt = self.time + 0.5
end

-- The town: its map in the world (see EnterMap) under a panel with its name, a way back and a line for
-- what happens on the map.
function GameLuaStart:EnterTown()
  self.enterAt = nil
  local context = rawget(_G, "ctx")
  if not context or self.town then
    return
  end
  self.screenObject:SetActive(false)
  local town = SceneObject.Create("Town", context.baseCanvas)
  town:GetOrAddComponent("RectTransform"):StretchToParent()
  Widgets.Label(Widgets.Panel("Name", town, 0.13, 0.95, 300, 56), GameLuaStart.TOWN, 34, "#fff8e0")
  -- The town's buttons share one row, which lays them out side by side.
  local buttons = Widgets.Row("Buttons", town, 0.5, 0.2, 640, 64, 40)
  Widgets.Button("Back", buttons, 0, 0, 240, 64, "返回", function() self:LeaveTown() end)
  Widgets.Button("Reload", buttons, 0, 0, 240, 64, GameLuaStart.RELOAD_MAP, function() self:EnterMap(context, town) end)
  self.sayLine = Widgets.Label(Widgets.Panel("Say", town, 0.5, 0.08, 1000, 48), "", 28, "#fff2c0")
  self.town = town
  if self.netPanel then
    self.netPanel:SetParent(town)
  end
  self:EnterMap(context, town)
end

GameLuaStart.MAP_LOADING = "正在载入地图……"
GameLuaStart.RELOAD_MAP = "重新载入地图"

-- The town's map: the native scene manager loads it (from the local resources, else from the patch
-- server) and tells the scripts' SceneManager, which says so on the town panel.
function GameLuaStart:EnterMap(context, town)
  local scene = context.sceneManager
  local scripts = SceneManager.Instance
  if not scene or not scripts then
    return
  end
  -- Entered again (the reload button), the town keeps its one status line.
  local shown = town:Find("MapStatus")
  local status = shown and shown:GetComponent("Text") or Widgets.Label(Widgets.Panel("MapStatus", town, 0.13, 0.9, 300, 36), "", 22, "#d8e8ff")
  status.Content = GameLuaStart.MAP_LOADING
  scripts.onMapLoaded = function()
    local map = scene.Map
    status.Content = string.format("%s：%d × %d 格", map.Name, map.Collumn, map.Row)
    if not self.world then
      self:ShowWorld(scene, scripts)
    end
  end
  scene:EnterScene(self.screen.map)
end

-- The map's scene: taps, contacts and unit clicks reach it through the scripts' SceneManager; the hero's
-- walks go to the game server, the other players' come from it.
function GameLuaStart:ShowWorld(scene, scripts)
  local world = WorldView.New(scene, function(text) self.sayLine.Content = text end)
  self.world = world
  scripts.world = world
  local net = self.net
  if net then
    world.onHeroMove = function(x, y) net:SendMove(x, y) end
    net:Listen(world)
  end
end

function GameLuaStart:LeaveTown()
  local context = rawget(_G, "ctx")
  if self.netPanel and context then
    self.netPanel:SetParent(context.baseCanvas)
  end
  if SceneManager.Instance then
    SceneManager.Instance.onMapLoaded = nil
    SceneManager.Instance.world = nil
  end
  if self.net then
    self.net:Listen(nil)
  end
  if self.world then
    self.world:Destroy()
    self.world = nil
  end
  if self.town then
    self.town:Destroy()
    self.town = nil
  end
  self.screenObject:SetActive(true)
  self.startButton:GetComponent("Button").Interactable = true
  self.startButton:Find("Label"):GetComponent("Text").Content = GameLuaStart.START_CAPTION
  self.noticeText.Content = self.screen.notice
end

-- The effects page (game/effects_demo) in place of the title screen, until its back button.
function GameLuaStart:OpenEffects(context)
  if self.effects then
    return
  end
  self.screenObject:SetActive(false)
  self.effects = EffectsDemo.New(context, context.baseCanvas, function()
    self.effects = nil
    self.screenObject:SetActive(true)
  end)
end

function GameLuaStart:Update(deltaTime)
  self.time = self.time + deltaTime
  if self.effects then
    self.effects:Update(deltaTime)
  end
  self.frames = self.frames + 1
  if self.enterAt and self.time >= self.enterAt then
    self:EnterTown()
  end
  if self.net then
    self.net:Update(deltaTime)
  end
  if self.world then
    self.world:Update(deltaTime)
  end
end

-- The application quits (the window closed, Ctrl+C, SIGTERM, the exit confirmed): the scripts' last word.
function GameLuaStart:OnApplicationQuit()
  Log.Info("GameLuaStart: 退出 (" .. self.frames .. " 帧)")
end
