-- The scripts' entry: the native side makes GameLuaStart once the main scene is up, calls Start once
-- and Update with the frame time every frame. It holds the first screen's state: the title, the
-- notice of the current resource version, the hero on the start map and a clock.
require('core/class')
require('core/log')
require('game/connection')
require('game/scene_manager')
require('game/sleep_manager')
require('game/sound_manager')
require('game/sdk_manager')
require('game/exit_confirm_manager')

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
    context:ShowOnCanvas(self.screen.template, GameLuaStart.HOLD_SECONDS, function(screen) self:OnScreen(context, screen) end)
  end
end

-- The first screen is on the canvas: fill in this release's texts and let the loading page go.
function GameLuaStart:OnScreen(context, screen)
  if not screen then
    Log.Error("GameLuaStart: the first screen " .. self.screen.template .. " could not be loaded")
    return
  end
  self.screenObject = screen
  context:SetText(screen, "Title", self.screen.title)
  context:SetText(screen, "Notice", self.screen.notice)
  local page = context.loadingPage
  if page then
    page:Hide()
  end
end

function GameLuaStart:Update(deltaTime)
  self.time = self.time + deltaTime
  self.frames = self.frames + 1
  local exit = ExitConfirmManager.Instance
  if exit.isOpen and self.time > (exit.openedAt or self.time) + 10 then
    -- An unanswered question goes away by itself.
    exit:CloseWindow()
  elseif exit.isOpen and not exit.openedAt then
    exit.openedAt = self.time
  elseif not exit.isOpen then
    exit.openedAt = nil
  end
end

-- The application quits (the window closed, Ctrl+C, SIGTERM, the exit confirmed): the scripts' last word.
function GameLuaStart:OnApplicationQuit()
  Log.Info("GameLuaStart: 退出 (" .. self.frames .. " 帧)")
end
