-- The first script the native side requires. It loads the core helpers and the game's classes and
-- marks the set-up as done; without that mark the client counts as damaged and offers the repair.
-- The version list names no script modules (the scripts travel inside the script bundles), so the
-- modules the native side makes objects of are required here.
require('core/class')
require('core/log')
require('game/game_lua_start')

_SETUPFILE_IS_OK_ = true
