#!/usr/bin/env bash
# Runs a command with an X display: the user's own, or one virtual display from Xvfb when there is none.
# The test command calls this once for the whole run, so every test project shares that one display.
# xvfb-run waits for the server's own ready signal before it starts the command. A server started with
# -displayfd and used as soon as it printed its number made the window library crash in window creation in
# about one test run in six, so that road is not taken.
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && command -v xdpyinfo >/dev/null 2>&1 && xdpyinfo >/dev/null 2>&1; then
    exec "$@"
elif [ -n "${DISPLAY:-}" ] && ! command -v xdpyinfo >/dev/null 2>&1; then
    exec "$@"
fi
command -v xvfb-run >/dev/null 2>&1 || { echo "with-display: xvfb-run is needed (scripts/setup.sh installs it)" >&2; exit 1; }
# -noreset: an X server resets when its last client leaves and refuses clients during the reset; the window
# host's display probe is such a last client, and on a loaded core the window library's connection right
# after it fell into the reset (raylib then crashed the test host in window creation).
exec xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp -noreset" "$@"
