#!/usr/bin/env bash
# Plays the demo: set-up (a build only when a source changed), then the desktop client.
#
#   bash scripts/play.sh [--keep-cache] [client options]
#
# With a display the client runs in a window until it is closed. Without one it runs under Xvfb until the
# game's first screen is up plus a short settle (FRAMES frames, default 30), saves that screen to
# screenshots/last-frame.png and exits. With --headless it runs without a window, as the options say.
#
# Every play is a fresh install: the local cache in the demo's data folder (.data, or $QUILLMOOR_DATA) is
# cleared first, so the loading page, the first-run unpacking and the patch show each time.
# --keep-cache starts on the cache the last play left, as a second start of an installed client would.
# With $QUILLMOOR_DATA set the cache is always kept.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CLIENT="$ROOT/src/QuillMoor.Desktop/bin/${CONFIGURATION:-Release}/net10.0/quillmoor"

fresh=1
headless=0
stop_given=0
screenshot_given=0
client_args=()
for a in "$@"; do
    case "$a" in
        --keep-cache) fresh=0; continue ;;
        -h|--help|-\?)
            # The comment block at the top of this file, without its "# ".
            awk 'NR > 1 && !/^#/ { exit } NR > 1 { sub(/^# ?/, ""); print }' "${BASH_SOURCE[0]}"
            echo
            echo "The client's options:"
            "$ROOT/scripts/setup.sh" --play
            exec "$CLIENT" --help ;;
        --headless) headless=1 ;;
        --frames|--until|--exit-on-game-start) stop_given=1 ;;
        --screenshot) screenshot_given=1 ;;
    esac
    client_args+=("$a")
done

"$ROOT/scripts/setup.sh" --play

args=(--data-dir "${QUILLMOOR_DATA:-$ROOT/.data}")
if [ -z "${QUILLMOOR_DATA:-}" ] && [ $fresh -eq 1 ]; then
    echo "play: fresh install (the cache in .data is cleared first; --keep-cache starts on it as it is)"
    args+=(--clear-cache)
fi
if [ $headless -eq 1 ]; then
    exec "$CLIENT" "${args[@]}" "${client_args[@]}"
fi
if [ -z "${DISPLAY:-}" ]; then
    [ $stop_given -eq 1 ] || args+=(--until first-screen --frames "${FRAMES:-30}")
    if [ $screenshot_given -eq 0 ]; then
        mkdir -p "$ROOT/screenshots"
        args+=(--screenshot "$ROOT/screenshots/last-frame.png")
    fi
fi
exec "$ROOT/scripts/with-display.sh" "$CLIENT" "${args[@]}" "${client_args[@]}"
