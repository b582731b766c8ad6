-- Classes for the demo's scripts. The native side creates instances by class name: it reads the
-- global table of that name and calls its New with up to two arguments, then calls methods with the
-- instance first. class() builds such a table; a class's ctor(self, ...) sets up each instance.
-- A class made again (its script reloaded while an editor run plays) keeps its table, so the instances
-- that exist get the new methods.

function class(name, super)
  local cls = rawget(_G, name) or {}
  cls.__name = name
  cls.__index = cls
  cls.super = super
  if super then
    setmetatable(cls, { __index = super })
  end
  function cls.New(...)
    local instance = setmetatable({}, cls)
    local ctor = cls.ctor
    if ctor then
      ctor(instance, ...)
    end
    return instance
  end
  _G[name] = cls
  return cls
end

-- A process-wide instance reached as Name.Instance, which is how the native side finds the sound,
-- sleep, SDK and exit-confirm managers.
function singleton(name)
  local cls = class(name)
  -- Kept in the class table, so a reloaded script keeps the instance it had.
  setmetatable(cls, {
    __index = function(t, k)
      if k == "Instance" then
        local instance = rawget(cls, "__instance") or cls.New()
        rawset(cls, "__instance", instance)
        return instance
      end
    end,
  })
  return cls
end
