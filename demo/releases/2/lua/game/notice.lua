-- What the player reads under the title: the line each resource release may change.
return "秋收节开始了，欢迎回到青石镇"
