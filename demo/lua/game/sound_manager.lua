-- Sound effects by id and the background music, played through the engine's Audio. The native side calls
-- SoundManager.Instance:Play(id) for button sounds (the demo's buttons ask it through ctx.soundManager); the
-- scripts call it too. Clips are loaded from their bundles on first use and kept.
require('core/class')
require('core/log')

singleton("SoundManager")

SoundManager.CLICK = 1
SoundManager.CLIPS = { [SoundManager.CLICK] = "Audio/click.wav" }
SoundManager.TITLE_MUSIC = "Audio/title_theme.wav"
-- Seconds a clip's bundle stays loaded once the clip is taken out (the clip keeps its own bytes).
SoundManager.HOLD_SECONDS = 5

function SoundManager:ctor()
  self.muted = false
  self.lastSound = nil
  self.played = 0
  self.clips = {}
end

-- Plays the effect of an id; an id without a clip is only counted.
function SoundManager:Play(id)
  if self.muted then
    return
  end
  self.lastSound = id
  self.played = self.played + 1
  local path = SoundManager.CLIPS[id]
  if path then
    self:WithClip(path, function(clip) Audio.Play(clip) end)
  end
end

-- Plays a piece of music (looping) in place of the one playing.
function SoundManager:PlayMusic(path)
  self.musicPath = path
  self:WithClip(path, function(clip)
    if self.musicPath == path and not self.muted then
      self.music = Audio.PlayMusic(clip, 0.6)
    end
  end)
end

function SoundManager:SetMuted(muted)
  self.muted = muted
  if muted and rawget(_G, "Audio") then
    Audio.StopAll()
  end
end

-- Calls use(clip) once the clip of the path is loaded; nothing where the scripts have no engine (the content checks).
function SoundManager:WithClip(path, use)
  if not rawget(_G, "Audio") or not rawget(_G, "AssetManager") then
    return
  end
  local clip = self.clips[path]
  if clip then
    use(clip)
    return
  end
  AssetManager.GetObject(path, SoundManager.HOLD_SECONDS, function(loaded)
    if not loaded then
      Log.Error("SoundManager: no clip " .. path)
      return
    end
    self.clips[path] = loaded
    use(loaded)
  end)
end
