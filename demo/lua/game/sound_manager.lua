-- Sound effects by id. The native side calls SoundManager.Instance:Play(id) for its own sounds; the
-- scripts call it too. Until audio clips ship with the content, it keeps what was asked for.
require('core/class')

singleton("SoundManager")

function SoundManager:ctor()
  self.muted = false
  self.lastSound = nil
  self.played = 0
end

function SoundManager:Play(id)
  if self.muted then
    return
  end
  self.lastSound = id
  self.played = self.played + 1
end
