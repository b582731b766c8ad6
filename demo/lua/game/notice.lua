-- What the player reads under the title: the line each resource release may change.
return "欢迎来到青石镇"
