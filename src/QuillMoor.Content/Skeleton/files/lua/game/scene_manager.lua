-- The world's end in the scripts. The client makes one SceneManager with its scene manager and tells it:
-- MapData_Loaded() when a map entered with ctx.sceneManager:EnterScene(id) is ready, MapClick(x, y) for a
-- tap on the map, ClickRoleObject(event, object) and ClickUnitObject(name) for taps on units, and
-- TouchSceneUnit(name) / TouchSceneUnitExit(name) when the player walks into or out of one.
require('core/class')

class("SceneManager")

function SceneManager:ctor()
  SceneManager.Instance = self
end

function SceneManager:MapData_Loaded()
end

function SceneManager:MapClick(x, y)
end

function SceneManager:ClickRoleObject(pointerEvent, object)
end

function SceneManager:ClickUnitObject(name)
end

function SceneManager:TouchSceneUnit(name)
end

function SceneManager:TouchSceneUnitExit(name)
end
