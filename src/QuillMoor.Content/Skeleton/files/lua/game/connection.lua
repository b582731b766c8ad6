-- The game server's end in the scripts. The client makes one Connection once the set-up scripts have run
-- and calls it: OnConnected() when a connection is up, OnDisconnected() when it is lost (or a connect
-- fails), CallHandlers(command) for every message received, with the decoded message in the global
-- connection_recv_data. The messages are described in data/lua/data_protocol.lua (this game has none yet).
require('core/class')

class("Connection")

function Connection:ctor()
  self.connected = false
end

function Connection:OnConnected()
  self.connected = true
end

function Connection:OnDisconnected()
  self.connected = false
end

function Connection:CallHandlers(command)
  print("[lua] message " .. command .. " has no handler")
end
