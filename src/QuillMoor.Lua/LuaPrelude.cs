namespace QuillMoor.Lua;

/// <summary>
/// Lua code that every state runs once, before any script, with the host's native helpers as chunk
/// arguments. It returns the helpers that the host calls through registry references.
/// </summary>
/// <remarks>
/// Why this is Lua and not C#: managed code must never raise a Lua error (a longjmp over managed frames),
/// and must never index a value that may have metamethods outside a protected call. So a native function
/// that fails leaves its message with the host and arms a return hook on its thread before it returns;
/// the hook below runs as that function returns, still inside its call, and raises the message there, so
/// the error lands at the script's call site and a pcall around the call catches it. Calls that succeed
/// pay nothing for this: scripts call the native functions directly. Likewise every host-side read or
/// write that may run a metamethod goes through <c>get</c>/<c>set</c>/<c>len</c>/<c>path</c> under
/// lua_pcall. The standard functions are captured as locals here, before any script can replace them.
/// </remarks>
internal static class LuaPrelude
{
    public const string SOURCE = """
local nativeSearcher, nativeGc, nativeToString, nativeLog, nativeEnter, nativeLeave, nativeOverdue, nativeRaised = ...
local G = _ENV
local error, type, tostring, pairs, select, rawget, next, setmetatable = error, type, tostring, pairs, select, rawget, next, setmetatable
local format, gmatch, match = string.format, string.gmatch, string.match
local traceback = debug and debug.traceback
local sethook, getinfo = debug and debug.sethook, debug and debug.getinfo

local H = {}

-- Message handler of every host-side pcall: keeps the message and the script's stack apart.
function H.msgh(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    m = ok and s or "(error object is a " .. type(m) .. " value)"
  end
  return { m, traceback and traceback("", 2) or "" }
end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end
function H.len(t) return #t end

-- Dotted global names: "package.path" walks nested tables from the globals.
function H.path(p)
  local v = G
  for k in gmatch(p, "[^.]+") do
    if v == nil then return nil end
    v = v[k]
  end
  return v
end

function H.setpath(p, value)
  local head, last = match(p, "^(.*)%.([^.]+)$")
  if head == nil then G[p] = value return end
  local t = H.path(head)
  if t == nil then error(format("cannot set '%s': '%s' is nil", p, head), 0) end
  t[last] = value
end

-- For error(m, level) in the function that calls this: the first level from the given one up that is
-- not a function of this file (the script's line, not a helper's).
local function outside(level)
  while true do
    local info = getinfo(level + 1, "S")
    if info == nil or info.source ~= "=[host prelude]" then return level end
    level = level + 1
  end
end

-- The hook of every thread. "return": a native function that failed is returning (see the remarks of
-- this file); its message comes from the host, which also takes the return hook off again. "count": the
-- call budget's check (installed by H.budget).
local overdue
local function hook(event)
  local m, positioned = nativeRaised(event == "return")
  if m ~= nil then
    -- Level 1 is this hook, 2 the native function, 3 its caller.
    error(m, positioned and outside(3) or 0)
  end
  if event == "count" and overdue ~= nil then overdue() end
end

-- Registers the hook for the main thread (now) or a coroutine; the host arms and disarms it.
function H.hookthread(co)
  if co == nil then sethook(hook, "", 1000000000) else sethook(co, hook, "", 0) end
end

-- One metatable per exported type: methods are closures cached in a table, properties go through
-- getter and setter functions, anything else is an error that names the type and the member.
function H.build(mt, typename, methods, getters, setters)
  local m = {}
  for k, f in pairs(methods) do m[k] = f end
  local function missing(k, level)
    error(format("%s has no member '%s'", typename, tostring(k)), level)
  end
  if next(getters) == nil then
    -- Methods only: index the method table directly (no function call per lookup); what it lacks is
    -- an error from its own metatable.
    setmetatable(m, { __index = function(_, k) missing(k, 3) end })
    mt.__index = m
  else
    mt.__index = function(self, k)
      local f = m[k]
      if f ~= nil then return f end
      local g = getters[k]
      if g ~= nil then return g(self) end
      missing(k, 3)
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      s(self, v)
      return
    end
    if rawget(m, k) ~= nil or getters[k] ~= nil then
      error(format("%s.%s is read-only", typename, tostring(k)), 2)
    end
    error(format("%s has no member '%s'", typename, tostring(k)), 2)
  end
  mt.__name = typename
  mt.__metatable = typename
  mt.__gc = nativeGc
  mt.__tostring = nativeToString
  return mt
end

-- The table of a type's exported static members, set as a global named after the type: functions are
-- fields, settings are read and written through their getter and setter like an object's properties.
-- It is a plain table (no finalizer) with a protected metatable.
function H.statics(typename, methods, getters, setters)
  local mt = H.build({}, typename, methods, getters, setters)
  mt.__gc = nil
  mt.__tostring = function() return typename end
  return setmetatable({}, mt)
end

-- The only module searchers: package.preload, then the host (its loader hook, then package.path
-- entries inside the folders the host allows). No C loaders, no other file access.
local preload = package.searchers[1]
package.searchers = {
  preload,
  nativeSearcher,
}
-- Script output goes to the host's log, not to the process's standard output.
local concat = table.concat
print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  nativeLog(concat(parts, "\t"))
end

package.cpath = ""
package.loadlib = nil
package.searchpath = nil

-- The call budget (installed by the host when the state has one). The host arms the debug library's
-- count hook on the running threads of a call that ran past its budget; the hook calls this function,
-- whose error lands on the script's line. Coroutines get it registered when they are made, and resume
-- tells the host which ones are running, so an endless loop inside one is ended too.
function H.budget(text)
  overdue = function()
    if not nativeOverdue() then return end
    -- Level 1 is this function, 2 the hook, 3 the interrupted one; the error names the script's line,
    -- past this file's own wrappers (resume, wrap).
    error(text, outside(3))
  end
  local rawcreate, rawresume = coroutine.create, coroutine.resume
  local function create(f)
    local co = rawcreate(f)
    sethook(co, hook, "", 0)
    return co
  end
  local function left(...)
    nativeLeave()
    return ...
  end
  local function resume(co, ...)
    nativeEnter(co)
    return left(rawresume(co, ...))
  end
  local function unwrap(ok, ...)
    if ok then return ... end
    error((...), 2)
  end
  coroutine.create = create
  coroutine.resume = resume
  coroutine.wrap = function(f)
    local co = create(f)
    return function(...) return unwrap(resume(co, ...)) end
  end
end

-- Of the debug library scripts keep only traceback. The rest reaches what the sandbox relies on
-- staying out of reach: the registry (the native objects' cache, the helpers' references), the
-- upvalues of these closures (the host's helpers), protected metatables, locals, and the hooks (which
-- raise the native functions' errors).
local restricted = { traceback = traceback }
G.debug = restricted
package.loaded.debug = restricted

-- Scripts load source text only: a malformed precompiled chunk can crash the virtual machine. An
-- environment is passed on only when one was given: load makes an explicit nil the chunk's _ENV.
local rawload = load
load = function(chunk, chunkname, mode, ...)
  if select("#", ...) == 0 then return rawload(chunk, chunkname, "t") end
  return rawload(chunk, chunkname, "t", (...))
end

return H
""";
}
