-- The scripts' view of the world: the native scene manager tells it when a map is ready and what the
-- player tapped or walked into.
require('core/class')
require('core/log')

class("SceneManager")

function SceneManager:ctor()
  -- The one instance the native scene manager talks to; the game's screens reach it here.
  SceneManager.Instance = self
  self.mapLoaded = 0
  self.lastClick = nil
  self.clickedUnit = nil
  self.touching = {}
end

-- onMapLoaded, when a screen sets it, hears every map that becomes ready.
function SceneManager:MapData_Loaded()
  self.mapLoaded = self.mapLoaded + 1
  Log.Info("map ready")
  if self.onMapLoaded then
    self.onMapLoaded()
  end
end

function SceneManager:MapClick(x, y)
  self.lastClick = { x = x, y = y }
end

function SceneManager:ClickRoleObject(pointerEvent, object)
  self.clickedRole = object
end

function SceneManager:ClickUnitObject(name)
  self.clickedUnit = name
end

function SceneManager:TouchSceneUnit(name)
  self.touching[name] = true
end

function SceneManager:TouchSceneUnitExit(name)
  self.touching[name] = nil
end
