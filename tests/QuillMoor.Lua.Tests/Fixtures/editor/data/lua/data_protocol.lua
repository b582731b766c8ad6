table.insert(required, (...))
return { version = 1 }
