-- The subpackage download on the title screen, once logged in: the bundles the package left out (the
-- world map's picture, the monsters, the bestiary's pictures) come in the background while the player
-- looks around. A bar shows how many files are in, a button pauses and resumes, and the bestiary window
-- pushes its own pictures to the front when it opens (opened before they arrived, it fetches them at once).
require('core/class')
require('core/log')
require('ui/widgets')

class("SubpackageDemo")

SubpackageDemo.LOADING = "后台下载资源：%d / %d"
SubpackageDemo.PAUSED = "已暂停：%d / %d"
SubpackageDemo.DONE = "资源已全部下载（%d 个文件）"
SubpackageDemo.PAUSE = "暂停"
SubpackageDemo.RESUME = "继续"
SubpackageDemo.BESTIARY = "图鉴"
SubpackageDemo.BESTIARY_LOADING = "图鉴资源优先下载中……"
SubpackageDemo.CLOSE = "关闭"
SubpackageDemo.BAR_WIDTH = 360
SubpackageDemo.PICTURES = {
  "Textures/Bestiary/slime.png", "Textures/Bestiary/bat.png", "Textures/Bestiary/wolf.png",
  "Textures/Bestiary/crab.png", "Textures/Bestiary/ghost.png", "Textures/Bestiary/golem.png",
}
SubpackageDemo.NAMES = { "史莱姆", "蝙蝠", "灰狼", "赤蟹", "幽灵", "石像" }

-- context: the native game context; parent: the title screen.
function SubpackageDemo:ctor(context, parent)
  self.context = context
  self.manager = context.subpackageManager
  -- A plate of its own in the upper right, beside the title, so that it reads over any background.
  local panel = Widgets.Panel("Subpackage", parent, 0.835, 0.78, 400, 130)
  panel:AddComponent("Image"):SetColorHex("#101828c0")
  self.panel = panel
  self.status = Widgets.Label(Widgets.Panel("Status", panel, 0.5, 0.8, 380, 32), "", 22, "#d8f0ff")
  local track = Widgets.Panel("Track", panel, 0.5, 0.5, SubpackageDemo.BAR_WIDTH, 18)
  track:AddComponent("Image"):SetColorHex("#1a2438")
  local fill = SceneObject.Create("Fill", track)
  self.fill = fill:GetOrAddComponent("RectTransform")
  self.fill:StretchToParent()
  fill:AddComponent("Image"):SetColorHex("#58b0f0")
  self.bestiaryButton = Widgets.Button("BestiaryButton", panel, 0.27, 0.18, 140, 38, SubpackageDemo.BESTIARY, function() self:OpenBestiary() end)
  self.pauseButton = Widgets.Button("PauseButton", panel, 0.73, 0.18, 140, 38, SubpackageDemo.PAUSE, function() self:TogglePause() end)
  local manager = self.manager
  if not manager or not manager.NeedDownload then
    self:Show(manager and manager:GetTotal() or 0, 0)
    return
  end
  manager:AddProgressEvent(function(total, remaining, reason) self:Show(total, remaining, reason) end)
  manager:StartDownload()
  self:Show(manager:GetTotal(), manager:GetRemain(), manager.StopReason)
end

-- The bar and its line: files in out of the list's, paused or done; a reason when the run cannot go on.
function SubpackageDemo:Show(total, remaining, reason)
  local done = total - remaining
  local fraction = total > 0 and done / total or 1
  self.fill:SetAnchors(0, 0, fraction, 1)
  local manager = self.manager
  local paused = manager and manager:CurrentStatus() == "Pause"
  if reason and reason ~= "" then
    self.status.Content = reason
  elseif remaining == 0 then
    self.status.Content = string.format(SubpackageDemo.DONE, total)
    self.pauseButton:SetActive(false)
  else
    self.status.Content = string.format(paused and SubpackageDemo.PAUSED or SubpackageDemo.LOADING, done, total)
  end
end

function SubpackageDemo:TogglePause()
  local manager = self.manager
  if not manager then
    return
  end
  local label = self.pauseButton:Find("Label"):GetComponent("Text")
  if manager:CurrentStatus() == "Pause" then
    manager:StartDownloadOnPause()
    label.Content = SubpackageDemo.PAUSE
  else
    manager:PauseDownload()
    label.Content = SubpackageDemo.RESUME
  end
  self:Show(manager:GetTotal(), manager:GetRemain(), manager.StopReason)
end

-- The bestiary: six pictures from the subpackage. Those still missing go to the front of the background
-- download, and each picture loads through the asset manager, which fetches a missing one at once.
function SubpackageDemo:OpenBestiary()
  if self.bestiary then
    return
  end
  local window = Widgets.Cover("Bestiary", self.context.baseCanvas, 0.06, 0.08, 0.14, 0.96)
  self.bestiary = window
  Widgets.Label(Widgets.Panel("Title", window, 0.5, 0.9, 600, 64), SubpackageDemo.BESTIARY, 44, "#fff2c0")
  local note = Widgets.Label(Widgets.Panel("Note", window, 0.5, 0.8, 800, 36), "", 24, "#b8d8ff")
  local manager = self.manager
  if manager and manager:HaveSubpackageFile(SubpackageDemo.PICTURES) then
    manager:AddOptimalFile(SubpackageDemo.PICTURES)
    note.Content = SubpackageDemo.BESTIARY_LOADING
  end
  local waiting = #SubpackageDemo.PICTURES
  for i, path in ipairs(SubpackageDemo.PICTURES) do
    local x = 0.5 + (i - 3.5) * 0.14
    local card = Widgets.Panel("Card" .. i, window, x, 0.48, 160, 200)
    local image = card:AddComponent("Image")
    image:SetColorHex("#2a3450")
    image:LoadSprite(path, function(ok)
      if ok then
        image:SetColorHex("#ffffff")
      end
      waiting = waiting - 1
      if waiting == 0 then
        note.Content = ""
      end
    end)
    Widgets.Label(Widgets.Panel("Name", card, 0.5, -0.12, 160, 32), SubpackageDemo.NAMES[i], 24)
  end
  Widgets.Button("Close", window, 0.5, 0.12, 200, 60, SubpackageDemo.CLOSE, function() self:CloseBestiary() end)
end

function SubpackageDemo:CloseBestiary()
  if self.bestiary then
    self.bestiary:Destroy()
    self.bestiary = nil
  end
end
