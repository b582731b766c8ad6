table.insert(required, "data/data_protocol")
return { version = 1 }
