#!/usr/bin/env bash
# Runs a command with an X display: the user's own, or one virtual display from Xvfb when there is none.
# Xvfb picks a free display number itself (-displayfd) and reports it once it accepts connections, so runs
# started together on one machine never race for the same number (as "xvfb-run -a" does, by retrying).
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && command -v xdpyinfo >/dev/null 2>&1 && xdpyinfo >/dev/null 2>&1; then
    exec "$@"
elif [ -n "${DISPLAY:-}" ] && ! command -v xdpyinfo >/dev/null 2>&1; then
    exec "$@"
fi
command -v Xvfb >/dev/null 2>&1 || { echo "with-display: Xvfb is needed (scripts/setup.sh installs it)" >&2; exit 1; }
ready="$(mktemp)"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$ready" >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -f "$ready"' EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
for _ in $(seq 1 300); do
    [ -s "$ready" ] && break
    kill -0 "$xvfb" 2>/dev/null || { echo "with-display: Xvfb did not start" >&2; exit 1; }
    sleep 0.1
done
number="$(tr -dc '0-9' <"$ready")"
[ -n "$number" ] || { echo "with-display: Xvfb gave no display within 30 s" >&2; exit 1; }
status=0
DISPLAY=":$number" "$@" || status=$?
exit $status
