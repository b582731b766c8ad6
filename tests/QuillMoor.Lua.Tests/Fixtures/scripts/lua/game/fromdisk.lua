return { where = "disk", args = { ... } }
