-- The back key asks before leaving: the native side calls ExitConfirmManager.Instance:OpenWindow().
-- The start screen draws the question when isOpen is set and closes it again.
require('core/class')

singleton("ExitConfirmManager")

function ExitConfirmManager:ctor()
  self.isOpen = false
  self.openCount = 0
end

function ExitConfirmManager:OpenWindow()
  self.openCount = self.openCount + 1
  self.isOpen = true
end

function ExitConfirmManager:CloseWindow()
  self.isOpen = false
end
