-- Release 2's hotswap script. The client fetches it after every update, checked against the version
-- list, and the scripts run it once they are loaded (GameLuaStart:RunHotswap): a release can mend a
-- function of a loaded class here without a new script bundle. This one only marks that it ran.
GameLuaStart.HOTSWAP = "2"
Log.Info("hotswap: release 2")
