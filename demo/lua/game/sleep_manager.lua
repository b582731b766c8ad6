-- Read by the native sleep check: SleepLight and LuaCanCheck are numbers, the four functions are
-- called with the instance only.
require('core/class')

singleton("SleepManager")

function SleepManager:ctor()
  self.SleepLight = 0
  self.LuaCanCheck = 1
  self.asleep = false
  self.paused = false
end

function SleepManager:OnWakeUp()
  self.asleep = false
end

function SleepManager:OnSleep()
  self.asleep = true
end

function SleepManager:OnPause()
  self.paused = true
end

function SleepManager:OnResume()
  self.paused = false
end
