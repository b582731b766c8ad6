-- One place for the scripts' log lines, so they carry a common prefix in the client's log.
Log = Log or {}

function Log.Info(...)
  print("[lua]", ...)
end

function Log.Error(...)
  print("[lua][ERROR]", ...)
end
