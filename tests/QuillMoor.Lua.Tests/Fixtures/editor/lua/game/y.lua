table.insert(required, "game/y")
