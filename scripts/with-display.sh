#!/usr/bin/env bash
# Runs a command with an X display: the user's own, or a virtual one from Xvfb when there is none.
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && command -v xdpyinfo >/dev/null 2>&1 && xdpyinfo >/dev/null 2>&1; then
    exec "$@"
elif [ -n "${DISPLAY:-}" ] && ! command -v xdpyinfo >/dev/null 2>&1; then
    exec "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$@"
