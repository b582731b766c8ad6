return "must never load"
