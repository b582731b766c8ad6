-- The scripts' view of the world: the native scene manager tells it when a map is ready and what the
-- player tapped or walked into. While a map's scene is shown (world, a WorldView) it hears them too.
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
  if self.world then
    self.world:OnMapClick(x, y)
  end
end

function SceneManager:ClickRoleObject(pointerEvent, object)
  self.clickedRole = object
  if self.world then
    self.world:OnRoleClicked(object)
  end
end

function SceneManager:ClickUnitObject(name)
  self.clickedUnit = name
  if self.world then
    self.world:OnUnitClicked(name)
  end
end

function SceneManager:TouchSceneUnit(name)
  self.touching[name] = true
  if self.world then
    self.world:OnTouch(name)
  end
end

function SceneManager:TouchSceneUnitExit(name)
  self.touching[name] = nil
  if self.world then
    self.world:OnTouchExit(name)
  end
end
