-- The first script the native side requires. It loads the core helpers and marks the set-up as done;
-- without that mark the client counts as damaged and offers the repair. The game's modules are
-- required after it, one by one, in the order of the version list.
require('core/class')
require('core/log')

_SETUPFILE_IS_OK_ = true
