-- The back key (Escape on the desktop): the client calls ExitConfirmManager.Instance:OpenWindow(). This game
-- leaves at once; a game that asks first opens its question window here.
require('core/class')

class("ExitConfirmManager")

ExitConfirmManager.Instance = ExitConfirmManager.Instance or ExitConfirmManager.New()

function ExitConfirmManager:OpenWindow()
  Application.Quit()
end
