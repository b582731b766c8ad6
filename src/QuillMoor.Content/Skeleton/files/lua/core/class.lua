-- class("Name") makes the global table the client looks for by name: Name.New(...) makes an instance
-- (calling Name.ctor(instance, ...) when there is one) and methods are called with the instance first.
-- A class made again (a script reloaded while the client runs) keeps its table, so the instances that
-- exist get the new methods.
function class(name)
  local cls = rawget(_G, name) or {}
  cls.__name = name
  cls.__index = cls
  function cls.New(...)
    local instance = setmetatable({}, cls)
    if cls.ctor then
      cls.ctor(instance, ...)
    end
    return instance
  end
  _G[name] = cls
  return cls
end
