table.insert(required, "game/broken")
error("broken on purpose")
