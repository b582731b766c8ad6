-- The town's map as the player walks it. The native scene manager has loaded map 1001; this builds its
-- scene through the engine surface: the map picture on the ground (its isometric diamonds) with the tap
-- surface over it, trees standing on the see-through cells, the player's hero, the town's elder and a few
-- slimes, and the other players the game server reports. A tap on the map reaches SceneManager:MapClick
-- (through the native MapClicker and path finder); the hero then walks the way points that GetPath
-- returns. A unit over a see-through cell is drawn half transparent. On entry the camera swings in along
-- a Bezier path to the hero, then follows it.
require('core/class')
require('core/log')

class("WorldView")

WorldView.GROUND = "Textures/Map/1001.png"
WorldView.TREE = "Textures/Tiles/tree.png"
WorldView.HERO = "Unit/Hero/hero.png"
WorldView.ELDER = "Unit/Npc/elder.png"
WorldView.SLIME = "Unit/Monster/slime.png"
-- World units per second.
WorldView.SPEED = 1.6
-- Alpha of a unit standing on a see-through cell.
WorldView.SEE_THROUGH = 0.45
-- Pictures are drawn at this scale (a map cell is 0.32 x 0.16 world units).
WorldView.UNIT_SCALE = 0.6
-- The hero starts on the plaza; the elder stands beside it and slimes roam around.
WorldView.START_CELL = { 82, 43 }
WorldView.NPCS = {
  { name = "村长", picture = "Unit/Npc/elder.png", cell = { 84, 41 }, line = "村长：欢迎来到青石镇，年轻人。" },
  { name = "史莱姆·甲", picture = "Unit/Monster/slime.png", cell = { 89, 44 }, line = "史莱姆·甲：咕噜咕噜！" },
  { name = "史莱姆·乙", picture = "Unit/Monster/slime.png", cell = { 76, 47 }, line = "史莱姆·乙：咕噜？" },
}
WorldView.ENTER_SECONDS = 2.5
WorldView.TEXT_WALKING = "正在前往 (%d, %d)"
WorldView.TEXT_NO_WAY = "那里走不过去"
WorldView.TEXT_MEET = "遇到了%s"
WorldView.TEXT_PLAYER = "玩家：%s"

-- scene: the native scene manager (its Map and PathFinder); say(text): a line on the town's panel.
function WorldView:ctor(scene, say)
  self.scene = scene
  self.map = scene.Map
  self.finder = scene.PathFinder
  self.say = say or function() end
  self.units = {}
  self.players = {}
  self.following = false
  self.root = SceneObject.Create("World")
  self.camera = SceneObject.Find("MainCamera")
  local _, _, cz = self.camera.Transform:GetPosition()
  self.cameraZ = cz
  self:BuildGround()
  self:BuildTrees()
  local sx, sy = self.map:ToPixCenter(WorldView.START_CELL[1], WorldView.START_CELL[2])
  self.hero = self:AddUnit("Hero", WorldView.HERO, sx, sy, "SelfController")
  for _, npc in ipairs(WorldView.NPCS) do
    local x, y = self.map:ToPixCenter(npc.cell[1], npc.cell[2])
    local unit = self:AddUnit(npc.name, npc.picture, x, y, "UnitController")
    unit.line = npc.line
  end
  self:SwingIn()
end

-- The map picture spans world x 0..MapWidth and y -MapHeight/2..MapHeight/2, behind everything (z 5).
function WorldView:BuildGround()
  local map = self.map
  local ground = SceneObject.Create("Ground", self.root)
  ground.Transform:SetPosition(map.MapWidth / 2, 0, 5)
  local picture = ground:AddComponent("SpriteRenderer")
  picture:LoadSprite(WorldView.GROUND, function(ok)
    if ok then
      local w = picture.Sprite:GetPixelSize()
      local scale = map.MapWidth / (w / 100)
      ground.Transform:SetLocalScale(scale, scale, 1)
    end
  end)
  -- Taps on the ground go to the native map tap surface, which asks the path finder.
  local surface = SceneObject.Create("TapSurface", self.root)
  surface.Transform:SetPosition(map.MapWidth / 2, 0, 5)
  surface:AddComponent("BoxCollider2D"):SetSize(map.MapWidth, map.MapHeight)
  self.clicker = surface:AddComponent("MapClicker")
end

-- A tree on every see-through cell (status 2).
function WorldView:BuildTrees()
  local map = self.map
  local trees = SceneObject.Create("Trees", self.root)
  for c = 0, map.Collumn - 1 do
    for r = 0, map.Row - 1 do
      if map:GetStatusByGrid(c, r, 1) == 2 then
        local x, y = map:ToPixCenter(c, r)
        local tree = SceneObject.Create("Tree", trees)
        -- The trunk's foot on the cell's centre, just behind a unit on the same cell.
        tree.Transform:SetPosition(x, y + 0.2, WorldView.Depth(y) + 0.001)
        tree.Transform:SetLocalScale(0.7, 0.7, 1)
        tree:AddComponent("SpriteRenderer"):LoadSprite(WorldView.TREE)
      end
    end
  end
end

-- Further up the map is further back.
function WorldView.Depth(y)
  return y * 0.1
end

-- A unit: its root at the feet (with a box over its body for taps and contacts, and its controller), the
-- picture on a child standing on the feet.
function WorldView:AddUnit(name, picture, x, y, controllerType)
  local object = SceneObject.Create(name, self.root)
  object.Transform:SetPosition(x, y, WorldView.Depth(y))
  local body = SceneObject.Create("Body", object)
  local scale = WorldView.UNIT_SCALE
  body.Transform:SetLocalScale(scale, scale, 1)
  local renderer = body:AddComponent("SpriteRenderer")
  renderer:LoadSprite(picture, function(ok)
    if ok then
      local _, h = renderer.Sprite:GetPixelSize()
      body.Transform:SetLocalPosition(0, h / 100 * scale / 2, 0)
    end
  end)
  local box = object:AddComponent("BoxCollider2D")
  box:SetSize(0.26, 0.4)
  box:SetOffset(0, 0.2)
  box.IsTrigger = true
  local unit = {
    object = object,
    renderer = renderer,
    controller = object:AddComponent(controllerType),
    x = x,
    y = y,
    path = nil,
    alpha = 1,
  }
  self.units[name] = unit
  return unit
end

-- The camera swings in from above the town to the hero; taps wait until it is there.
function WorldView:SwingIn()
  local points = SceneObject.Create("EnterPath", self.root)
  local hx, hy = self.hero.x, self.hero.y
  local z = self.cameraZ
  SceneObject.Create("P0", points).Transform:SetPosition(hx - 6, hy + 4, z)
  SceneObject.Create("P1", points).Transform:SetPosition(hx + 4, hy + 3, z)
  SceneObject.Create("P2", points).Transform:SetPosition(hx, hy, z)
  self.clicker.islock = true
  local move = self.root:AddComponent("BeizierMove")
  move:AddPath("enter", points, WorldView.ENTER_SECONDS, 40)
  move:ShowCameraMove(self.camera, "enter", function()
    self.following = true
    self.clicker.islock = false
  end, nil)
end

-- SceneManager:MapClick: walk the hero there.
function WorldView:OnMapClick(x, y)
  if self:WalkTo(self.hero, x, y) then
    local cell = self.map:ToGrid(x, y)
    self.say(string.format(WorldView.TEXT_WALKING, cell[1], cell[2]))
    if self.onHeroMove then
      self.onHeroMove(cell[1], cell[2])
    end
  else
    self.say(WorldView.TEXT_NO_WAY)
  end
end

-- The way points of GetPath (a flat list x1, y1, x2, y2, ...; the first pair stands for the unit itself).
function WorldView:WalkTo(unit, x, y)
  local flat = self.finder:GetPath(unit.x, unit.y, x, y, 0)
  if not flat then
    return false
  end
  local path = {}
  for i = 3, #flat, 2 do
    path[#path + 1] = { x = flat[i], y = flat[i + 1] }
  end
  unit.path = path
  return true
end

-- SceneManager:ClickUnitObject and ClickRoleObject: a unit says its line, a player its name.
function WorldView:OnUnitClicked(name)
  local unit = self.units[name]
  if unit and unit.line then
    self.say(unit.line)
  end
end

function WorldView:OnRoleClicked(object)
  if object and object.Name ~= "Hero" then
    self.say(string.format(WorldView.TEXT_PLAYER, object.Name))
  end
end

-- SceneManager:TouchSceneUnit: the hero walked into a unit. Taking it up (TriggerUnit) stops the repeats.
function WorldView:OnTouch(name)
  local unit = self.units[name]
  if not unit then
    return
  end
  self.hero.controller.TriggerUnit = unit.object
  self.touching = name
  self.say(string.format(WorldView.TEXT_MEET, name))
end

function WorldView:OnTouchExit(name)
  if self.touching == name then
    self.touching = nil
    self.say("")
  end
end

-- Other players, as the game server reports them (cells).
function WorldView:PlayerEntered(id, name, cx, cy)
  self:PlayerLeft(id)
  local x, y = self.map:ToPixCenter(cx, cy)
  local unit = self:AddUnit(name, WorldView.HERO, x, y, "RoleController")
  unit.renderer:SetColor(1, 0.8, 0.6, 1)
  unit.tint = { 1, 0.8, 0.6 }
  self.players[id] = name
end

function WorldView:PlayerLeft(id)
  local name = self.players[id]
  if name and self.units[name] then
    self.units[name].object:Destroy()
    self.units[name] = nil
  end
  self.players[id] = nil
end

function WorldView:PlayerMoved(id, cx, cy)
  local unit = self.units[self.players[id] or ""]
  if unit then
    local x, y = self.map:ToPixCenter(cx, cy)
    self:WalkTo(unit, x, y)
  end
end

function WorldView:Update(dt)
  for _, unit in pairs(self.units) do
    self:Step(unit, dt)
  end
  if self.following then
    self.camera.Transform:SetPosition(self.hero.x, self.hero.y, self.cameraZ)
  end
end

-- Moves a unit along its way points and fades it over see-through cells.
function WorldView:Step(unit, dt)
  local path = unit.path
  if path and #path > 0 then
    local budget = WorldView.SPEED * dt
    while budget > 0 and #path > 0 do
      local target = path[1]
      local dx, dy = target.x - unit.x, target.y - unit.y
      local d = math.sqrt(dx * dx + dy * dy)
      if d <= budget then
        unit.x, unit.y = target.x, target.y
        table.remove(path, 1)
        budget = budget - d
      else
        unit.x, unit.y = unit.x + dx / d * budget, unit.y + dy / d * budget
        budget = 0
      end
    end
    unit.object.Transform:SetPosition(unit.x, unit.y, WorldView.Depth(unit.y))
    if #path == 0 then
      unit.path = nil
    end
  end
  local alpha = self.map:Transparent(unit.x, unit.y) and WorldView.SEE_THROUGH or 1
  if alpha ~= unit.alpha then
    unit.alpha = alpha
    local tint = unit.tint or { 1, 1, 1 }
    unit.renderer:SetColor(tint[1], tint[2], tint[3], alpha)
  end
end

-- Whether the hero is walking now.
function WorldView:HeroWalking()
  return self.hero.path ~= nil
end

function WorldView:Destroy()
  self.following = false
  self.root:Destroy()
  self.camera.Transform:SetPosition(0, 0, self.cameraZ)
  self.camera.Transform:SetEulerAngles(0, 0, 0)
end

-- The game server has this client on the map: tell the others where the hero stands.
function WorldView:Entered()
  if self.onHeroMove then
    local cell = self.map:ToGrid(self.hero.x, self.hero.y)
    self.onHeroMove(cell[1], cell[2])
  end
end
