-- The demo's messages with the game server. Each command number maps to its fields in wire order;
-- "array" fields describe one element in "fields". recv: messages the client receives; send: messages
-- it sends. The development game server speaks exactly these.
--
--   1001 login        send: account, token              recv: result (0 = ok), role_id, name, map_id
--   1002 heartbeat    send: (nothing)                   recv: server_time (seconds)
--   2001 enter map    send: map_id                      recv: map_id, x, y, units[id, name, x, y, kind]
--   2002 move         send: x, y (target cell)          recv: id, x, y (a unit moved)
--   2003 unit enter                                     recv: id, name, x, y, kind (a unit came onto the map)
--   2004 unit leave                                     recv: id (a unit left the map)
--   3001 chat         send: channel, text               recv: channel, from, text
--   4001 voice enter  send: room, room_type             recv: result (0 = ok), room, text
--   4002 voice exit   send: (nothing)                   recv: room
--   4003 voice members                                  recv: room, event (1 joined, 2 left), members[id]
--   4004 voice put    send: file_id, total, offset, data   recv: file_id, result (0 = stored), once all parts came
--   4005 voice get    send: file_id                     recv: file_id, total, offset, data (in parts; total 0: none)
-- The 40xx messages belong to the desktop's voice layer, on a connection of its own: rooms and voice files.

data_protocol = {
  recv = {
    [1001] = {
      { name = "result", type = "int8" },
      { name = "role_id", type = "uint32" },
      { name = "name", type = "string" },
      { name = "map_id", type = "uint32" },
    },
    [1002] = {
      { name = "server_time", type = "uint32" },
    },
    [2001] = {
      { name = "map_id", type = "uint32" },
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
      { name = "units", type = "array", fields = {
        { name = "id", type = "uint32" },
        { name = "name", type = "string" },
        { name = "x", type = "int16" },
        { name = "y", type = "int16" },
        { name = "kind", type = "uint8" },
      } },
    },
    [2002] = {
      { name = "id", type = "uint32" },
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
    },
    [2003] = {
      { name = "id", type = "uint32" },
      { name = "name", type = "string" },
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
      { name = "kind", type = "uint8" },
    },
    [2004] = {
      { name = "id", type = "uint32" },
    },
    [3001] = {
      { name = "channel", type = "uint8" },
      { name = "from", type = "string" },
      { name = "text", type = "string" },
    },
    [4001] = {
      { name = "result", type = "int8" },
      { name = "room", type = "string" },
      { name = "text", type = "string" },
    },
    [4002] = {
      { name = "room", type = "string" },
    },
    [4003] = {
      { name = "room", type = "string" },
      { name = "event", type = "uint8" },
      { name = "members", type = "array", fields = {
        { name = "id", type = "string" },
      } },
    },
    [4004] = {
      { name = "file_id", type = "string" },
      { name = "result", type = "int8" },
    },
    [4005] = {
      { name = "file_id", type = "string" },
      { name = "total", type = "uint32" },
      { name = "offset", type = "uint32" },
      { name = "data", type = "byte" },
    },
  },
  send = {
    [1001] = {
      { name = "account", type = "string" },
      { name = "token", type = "string" },
    },
    [1002] = {},
    [2001] = {
      { name = "map_id", type = "uint32" },
    },
    [2002] = {
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
    },
    [3001] = {
      { name = "channel", type = "uint8" },
      { name = "text", type = "string" },
    },
    [4001] = {
      { name = "room", type = "string" },
      { name = "room_type", type = "uint8" },
    },
    [4002] = {},
    [4004] = {
      { name = "file_id", type = "string" },
      { name = "total", type = "uint32" },
      { name = "offset", type = "uint32" },
      { name = "data", type = "byte" },
    },
    [4005] = {
      { name = "file_id", type = "string" },
    },
  },
}

return data_protocol
