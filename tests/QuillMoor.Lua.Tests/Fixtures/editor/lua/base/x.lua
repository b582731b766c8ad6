table.insert(required, "base/x")
