-- The demo's session with the game server: it makes the native socket and dispatcher, connects to the
-- server the settings name, logs in, enters the start map and keeps the list of the other players there.
-- When the server goes away it says so and connects again after 1, 2, 4, 8, then every 15 seconds.
require('core/class')
require('core/log')
require('data/data_protocol')
require('game/connection')

class("GameNet")

GameNet.LOGIN = 1001
GameNet.HEARTBEAT = 1002
GameNet.ENTER_MAP = 2001
GameNet.MOVE = 2002
GameNet.UNIT_ENTER = 2003
GameNet.UNIT_LEAVE = 2004
GameNet.CHAT = 3001
-- The chat channel that carries shared voice messages.
GameNet.VOICE_CHANNEL = 2
GameNet.HEARTBEAT_SECONDS = 10
GameNet.MAX_BACKOFF = 15

GameNet.TEXT_CONNECTING = "正在连接游戏服务器……"
GameNet.TEXT_LOGGING_IN = "已连接，正在登录……"
GameNet.TEXT_ONLINE = "在线：%s（%d 号角色）"
GameNet.TEXT_RETRY = "与游戏服务器的连接已断开，%d 秒后重连"
GameNet.TEXT_REFUSED = "登录被拒绝（%d）"
GameNet.TEXT_PLAYERS = "同地图玩家：%s"
GameNet.TEXT_ALONE = "同地图玩家：暂无"

-- context: the native game context; account and token: what the platform login answered (the token is a
-- credential: never logged); show(status, players): puts the two lines on screen.
function GameNet:ctor(context, account, token, show)
  self.context = context
  self.account = account
  self.token = token
  self.show = show or function() end
  self.units = {}
  self.backoff = 1
  self.retryIn = nil
  self.heartbeatIn = GameNet.HEARTBEAT_SECONDS
  self.status = ""
  self.roleId = 0
end

-- False when the client has no game server or no connection object (tools, tests without one).
function GameNet:Start(startMap)
  local context = self.context
  self.connection = context.lua_connection
  if not self.connection or not context.gameServerHost or context.gameServerPort == 0 then
    Log.Info("GameNet: no game server is configured; playing offline")
    return false
  end
  self.startMap = startMap
  local socket = SmartSocket.New()
  socket:LoadProtocalMatedata(data_protocol.recv, data_protocol.send)
  for command in pairs(data_protocol.recv) do
    socket:AddHandler(command, "GameNet")
  end
  self.socket = socket
  context.socket = socket
  context.protocolDispatcher = ProtocolDispatcher.New(socket)

  local connection = self.connection
  connection.onConnected = function() self:OnConnected() end
  connection.onDisconnected = function() self:OnDisconnected() end
  connection:On(GameNet.LOGIN, function(data) self:OnLogin(data) end)
  connection:On(GameNet.ENTER_MAP, function(data) self:OnEnterMap(data) end)
  connection:On(GameNet.UNIT_ENTER, function(data) self:OnUnitEnter(data) end)
  connection:On(GameNet.UNIT_LEAVE, function(data) self:OnUnitLeave(data) end)
  connection:On(GameNet.MOVE, function(data) self:OnMove(data) end)
  connection:On(GameNet.CHAT, function(data) self:OnChat(data) end)
  connection:On(GameNet.HEARTBEAT, function(data) self.serverTime = data.server_time end)
  self:Connect()
  return true
end

function GameNet:Connect()
  self.retryIn = nil
  self.connection:Expect()
  self:Show(GameNet.TEXT_CONNECTING)
  self.socket:CreatSocklet()
  self.socket:Connect(self.context.gameServerHost, self.context.gameServerPort)
end

function GameNet:OnConnected()
  self.backoff = 1
  self:Show(GameNet.TEXT_LOGGING_IN)
  self.socket:Send(GameNet.LOGIN, { account = self.account, token = self.token })
end

function GameNet:OnDisconnected()
  for id in pairs(self.units) do
    self:Tell("PlayerLeft", id)
  end
  self.units = {}
  self.retryIn = self.backoff
  self:Show(string.format(GameNet.TEXT_RETRY, self.backoff))
  self.backoff = math.min(self.backoff * 2, GameNet.MAX_BACKOFF)
end

function GameNet:OnLogin(data)
  if data.result ~= 0 then
    -- Not retried: the same token would be refused again.
    self.refused = true
    self:Show(string.format(GameNet.TEXT_REFUSED, data.result))
    return
  end
  self.roleId = data.role_id
  self.name = data.name
  self.socket:Send(GameNet.ENTER_MAP, { map_id = self.startMap or data.map_id })
end

function GameNet:OnEnterMap(data)
  for id in pairs(self.units) do
    self:Tell("PlayerLeft", id)
  end
  self.units = {}
  for _, unit in ipairs(data.units) do
    self.units[unit.id] = { name = unit.name, x = unit.x, y = unit.y }
    self:Tell("PlayerEntered", unit.id, unit.name, unit.x, unit.y)
  end
  self.mapId = data.map_id
  self:Show(string.format(GameNet.TEXT_ONLINE, self.name, self.roleId))
  self:Tell("Entered")
end

function GameNet:OnUnitEnter(data)
  self.units[data.id] = { name = data.name, x = data.x, y = data.y }
  self:Tell("PlayerEntered", data.id, data.name, data.x, data.y)
  self:Show()
end

function GameNet:OnUnitLeave(data)
  self.units[data.id] = nil
  self:Tell("PlayerLeft", data.id)
  self:Show()
end

function GameNet:OnMove(data)
  local unit = self.units[data.id]
  if unit then
    unit.x, unit.y = data.x, data.y
    self:Tell("PlayerMoved", data.id, data.x, data.y)
  end
end

-- listener (a map's scene, or nil to stop) hears the other players on the map, by cell:
-- PlayerEntered(id, name, x, y), PlayerMoved(id, x, y), PlayerLeft(id), and Entered() once this client
-- is on the map. It hears the players already there at once.
function GameNet:Listen(listener)
  self.listener = listener
  if listener then
    for id, unit in pairs(self.units) do
      self:Tell("PlayerEntered", id, unit.name, unit.x, unit.y)
    end
    if self.mapId then
      self:Tell("Entered")
    end
  end
end

function GameNet:Tell(event, ...)
  local listener = self.listener
  if listener and listener[event] then
    listener[event](listener, ...)
  end
end

-- The player's own walk: the cell it goes to, for the others on the map.
function GameNet:SendMove(x, y)
  if self.mapId and self.connection and self.connection.connected then
    self.socket:Send(GameNet.MOVE, { x = x, y = y })
  end
end

-- Chat: a voice message another player shared (on the voice channel, "voice:" and its file id) goes to
-- onVoice(from, fileId); the rest is logged.
function GameNet:OnChat(data)
  local fileId = data.channel == GameNet.VOICE_CHANNEL and string.match(data.text, "^voice:(.+)$")
  if fileId then
    if data.from ~= self.name and self.onVoice then
      self.onVoice(data.from, fileId)
    end
    return
  end
  Log.Info("chat " .. data.from .. ": " .. data.text)
end

-- Says a text on a chat channel once logged in; false before.
function GameNet:Say(channel, text)
  if self.roleId == 0 or not (self.connection and self.connection.connected) then
    return false
  end
  self.socket:Send(GameNet.CHAT, { channel = channel, text = text })
  return true
end

-- The other players' names, sorted, joined by "、".
function GameNet:PlayerNames()
  local names = {}
  for _, unit in pairs(self.units) do
    names[#names + 1] = unit.name
  end
  table.sort(names)
  return names
end

function GameNet:Show(status)
  if status then
    self.status = status
  end
  local names = self:PlayerNames()
  self.show(self.status, #names == 0 and GameNet.TEXT_ALONE or string.format(GameNet.TEXT_PLAYERS, table.concat(names, "、")))
end

function GameNet:Update(deltaTime)
  if self.retryIn and not self.refused then
    self.retryIn = self.retryIn - deltaTime
    if self.retryIn <= 0 then
      self:Connect()
    end
  end
  if self.connection and self.connection.connected then
    self.heartbeatIn = self.heartbeatIn - deltaTime
    if self.heartbeatIn <= 0 then
      self.heartbeatIn = GameNet.HEARTBEAT_SECONDS
      self.socket:Send(GameNet.HEARTBEAT, {})
    end
  end
end
