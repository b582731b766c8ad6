required = required or {}
table.insert(required, "core/setupfiles")
_SETUPFILE_IS_OK_ = true
