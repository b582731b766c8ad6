-- The scripts' end of the game-server connection. The native dispatcher decodes each received message
-- into the global connection_recv_data and then calls CallHandlers with its command number.
require('core/class')
require('core/log')
require('data/data_protocol')

class("Connection")

function Connection:ctor()
  self.handlers = {}
  self.connected = false
  self.unhandled = {}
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

function Connection:OnConnected()
  self.connected = true
  Log.Info("connected to the game server")
end

function Connection:OnDisconnected()
  self.connected = false
  Log.Info("disconnected from the game server")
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
