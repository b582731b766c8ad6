table.insert(required, (...))
return { sword = 1 }
