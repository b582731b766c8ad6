#!/usr/bin/env bash
# Plays the demo: set-up, then the desktop client in a window (under Xvfb when there is no display,
# in which case a screenshot of the last frame is saved to screenshots/last-frame.png).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$ROOT/scripts/setup.sh"
CLIENT="$ROOT/src/QuillMoor.Desktop/bin/${CONFIGURATION:-Release}/net10.0/quillmoor"
ARGS=(--data-dir "${QUILLMOOR_DATA:-$ROOT/.data}")
# The demo's own data folder starts as a fresh install, so every play shows unpacking and the patch.
[ -n "${QUILLMOOR_DATA:-}" ] || ARGS+=(--clear-cache)
if [ -z "${DISPLAY:-}" ]; then
    mkdir -p "$ROOT/screenshots"
    ARGS+=(--frames "${FRAMES:-600}" --screenshot "$ROOT/screenshots/last-frame.png")
fi
exec "$ROOT/scripts/with-display.sh" "$CLIENT" "${ARGS[@]}" "$@"
