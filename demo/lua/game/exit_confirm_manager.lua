-- The back key asks before leaving: the SDK bridge tells the native side of the back key (Escape on the
-- desktop), which answers by asking for ExitConfirmManager.Instance:OpenWindow(). The window is built with the engine surface over the
-- base canvas: the question, "确定" quits the client, "取消" closes the window.
require('core/class')
require('ui/widgets')

singleton("ExitConfirmManager")

ExitConfirmManager.QUESTION = "确定要退出游戏吗？"

function ExitConfirmManager:ctor()
  self.isOpen = false
  self.openCount = 0
  self.window = nil
end

function ExitConfirmManager:OpenWindow()
  self.openCount = self.openCount + 1
  if self.isOpen then
    return
  end
  self.isOpen = true
  local context = rawget(_G, "ctx")
  local canvas = context and context.baseCanvas
  if not canvas then
    return
  end
  local window = Widgets.Cover("ExitConfirm", canvas, 0, 0, 0, 0.6)
  local box = Widgets.Panel("Box", window, 0.5, 0.5, 560, 260)
  box:AddComponent("Image"):SetColorHex("#1d2b36")
  local question = Widgets.Panel("Question", box, 0.5, 0.7, 520, 60)
  Widgets.Label(question, ExitConfirmManager.QUESTION, 32)
  Widgets.Button("Confirm", box, 0.3, 0.25, 200, 64, "确定", function() Application.Quit() end)
  Widgets.Button("Cancel", box, 0.7, 0.25, 200, 64, "取消", function() self:CloseWindow() end)
  self.window = window
end

function ExitConfirmManager:CloseWindow()
  self.isOpen = false
  if self.window and SceneObject.IsAlive(self.window) then
    self.window:Destroy()
  end
  self.window = nil
end
