-- The first script the client runs ("core/setupfiles"). It requires the modules the client makes objects
-- of, then marks the set-up as done: without _SETUPFILE_IS_OK_ the client counts as damaged and asks for a
-- repair. Add a require here for every new module (the client does not walk the script bundles).
require('core/class')
require('game/connection')
require('game/scene_manager')
require('game/exit_confirm_manager')
require('game/game_lua_start')

_SETUPFILE_IS_OK_ = true
