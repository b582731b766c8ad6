#!/usr/bin/env bash
# Two desktop clients against one development game server (and its update server), each in its own
# window (a virtual display each when there is none): each shows the other's name among the players on
# the map. Under Xvfb the first client's last frame is saved to screenshots/together.png.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# A build only when a source changed, as for a play (the client builds the servers too).
"$ROOT/scripts/setup.sh" --play
BIN="$ROOT/src/QuillMoor.Desktop/bin/${CONFIGURATION:-Release}/net10.0/quillmoor"
SERVER="$ROOT/src/QuillMoor.DevServer/bin/${CONFIGURATION:-Release}/net10.0/quillmoor-devserver"
WORK="$(mktemp -d)"
"$SERVER" --content "$ROOT/out/content/server" --port 0 --game-port 0 > "$WORK/server.log" 2>&1 &
SERVER_PID=$!
trap 'kill "$SERVER_PID" 2>/dev/null || true; rm -rf "$WORK"' EXIT
for _ in $(seq 100); do
    grep -q "^serving" "$WORK/server.log" && grep -q "game server on" "$WORK/server.log" && break
    sleep 0.1
done
URL="$(sed -n 's/^serving .* at \(http[^ ]*\) .*/\1/p' "$WORK/server.log")"
GAME="$(sed -n 's/.*game server on \([0-9.]*:[0-9]*\) .*/\1/p' "$WORK/server.log" | head -1)"
[ -n "$URL" ] && [ -n "$GAME" ] || { cat "$WORK/server.log" >&2; echo "play-together: the servers did not start" >&2; exit 1; }
echo "update server $URL, game server $GAME"
run_client() { # name, data folder, frames, extra options...
    local name="$1" data="$2" frames="$3"
    shift 3
    printf '{ "cdn_path": "%s", "game_server": "%s" }\n' "$URL" "$GAME" > "$data.settings.json"
    local args=(--settings "$data.settings.json" --data-dir "$data" --clear-cache --login "$name")
    [ -n "${DISPLAY:-}" ] || args+=(--frames "$frames")
    "$ROOT/scripts/with-display.sh" "$BIN" "${args[@]}" "$@"
}
mkdir -p "$ROOT/screenshots"
SHOT=()
[ -n "${DISPLAY:-}" ] || SHOT=(--screenshot "$ROOT/screenshots/together.png")
run_client "小满" "$WORK/b" 1500 > "$WORK/b.log" 2>&1 &
SECOND=$!
run_client "阿青" "$WORK/a" 900 "${SHOT[@]}" > "$WORK/a.log" 2>&1 || { tail -20 "$WORK/a.log" >&2; exit 1; }
wait "$SECOND" || { tail -20 "$WORK/b.log" >&2; exit 1; }
grep "game server:" "$WORK/server.log" || true
