-- The scripts' end of the game-server connection. The native dispatcher decodes each received message
-- into the global connection_recv_data and then calls CallHandlers with its command number. The native
-- socket reports a lost connection twice (once itself, once through the dispatcher's next tick), and a
-- connect that fails as a lost connection: OnDisconnected passes the first report on and ignores the rest.
require('core/class')
require('core/log')
require('data/data_protocol')

class("Connection")

function Connection:ctor()
  self.handlers = {}
  self.connected = false
  self.unhandled = {}
  -- Set by the game's network code: called once per connection that comes up, and once per loss.
  self.onConnected = nil
  self.onDisconnected = nil
  self.reported = true
end

-- Adds a handler(data, command) for a command number; several may listen to one command.
function Connection:On(command, handler)
  local list = self.handlers[command]
  if not list then
    list = {}
    self.handlers[command] = list
  end
  list[#list + 1] = handler
end

-- A connect is under way: the next loss (or failed connect) is reported again.
function Connection:Expect()
  self.reported = false
end

function Connection:OnConnected()
  self.connected = true
  self.reported = false
  Log.Info("connected to the game server")
  if self.onConnected then
    self.onConnected()
  end
end

function Connection:OnDisconnected()
  self.connected = false
  if self.reported then
    return
  end
  self.reported = true
  Log.Info("disconnected from the game server")
  if self.onDisconnected then
    self.onDisconnected()
  end
end

function Connection:CallHandlers(command)
  local data = connection_recv_data
  local list = self.handlers[command]
  if not list then
    -- Counted, not logged per message: a server that sends something new should not flood the log.
    self.unhandled[command] = (self.unhandled[command] or 0) + 1
    return
  end
  for i = 1, #list do
    list[i](data, command)
  end
end
