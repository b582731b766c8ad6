#!/usr/bin/env bash
# Times the client's start: from the process start to the scripts' GameLuaStart.Start, headless and in the
# window (under Xvfb when there is no display), over several runs; prints minimum, median and maximum of
# the time and of the peak memory (resident set). Each kind runs once first to fill its data folder's cache
# (the first start of an install unpacks the package); the timed runs are the starts that follow.
#
#   bench/start.sh [RUNS] [headless|window|both] [--build]     (default: 10 runs, both)
#
# The client timed is the published one (dotnet publish, compiled ahead of time with ReadyToRun), as a
# release ships it; --build times the build output that the play and test commands run instead.
#
# The time is the one the client itself prints with --trace-start; run one start with that option to see
# where the time goes, step by step. Pin it with taskset on a shared machine (taskset -c 2,3 bench/start.sh).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
BUILD=0
args=()
for a in "$@"; do
    if [ "$a" = --build ]; then BUILD=1; else args+=("$a"); fi
done
RUNS="${args[0]:-10}"
KINDS="${args[1]:-both}"
case "$KINDS" in
    headless | window | both) ;;
    *) echo "start.sh: the kind is headless, window or both, not $KINDS" >&2; exit 2 ;;
esac
case "$RUNS" in
    '' | *[!0-9]* | 0) echo "start.sh: RUNS must be a whole number of at least 1, not $RUNS" >&2; exit 2 ;;
esac
"$ROOT/scripts/setup.sh" --play
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
CONTENT="$ROOT/out/content"
if [ "$BUILD" = 1 ]; then
    CLIENT="$ROOT/src/QuillMoor.Desktop/bin/${CONFIGURATION:-Release}/net10.0/quillmoor"
    echo "timing the build output (JIT)"
else
    RID="$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')"
    dotnet publish "$ROOT/src/QuillMoor.Desktop" -c Release -r "$RID" -o "$WORK/client" -nologo -v quiet >/dev/null
    CLIENT="$WORK/client/quillmoor"
    echo "timing the published client (ReadyToRun, $RID)"
fi

# One start: prints "<ms to GameLuaStart.Start> <peak resident KB>", or fails with the client's output.
one() {
    local data="$1"
    shift
    local out="$WORK/out.txt" mem="$WORK/mem.txt"
    if ! /usr/bin/time -f '%M' -o "$mem" "$CLIENT" --content "$CONTENT" --data-dir "$data" --exit-on-game-start --login bench --trace-start --log-level ERROR "$@" >"$out" 2>&1; then
        echo "start.sh: the client failed:" >&2
        cat "$out" >&2
        return 1
    fi
    local ms
    ms="$(awk '/^start: .* GameLuaStart\.Start$/ { print $2 }' "$out" | tail -1)"
    [ -n "$ms" ] || { echo "start.sh: no GameLuaStart.Start line in the client's output:" >&2; cat "$out" >&2; return 1; }
    echo "$ms $(tail -1 "$mem")"
}

# Minimum, median and maximum of the numbers on standard input, one per line.
stats() {
    sort -n | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.0f / %.0f / %.0f", v[1], m, v[NR] }'
}

measure() {
    local kind="$1"
    shift
    local data="$WORK/$kind" results="$WORK/$kind.txt"
    one "$data" "$@" >/dev/null
    : >"$results"
    for _ in $(seq "$RUNS"); do
        one "$data" "$@" >>"$results"
    done
    printf '%-9s start to GameLuaStart.Start (ms, min / median / max): %s;  peak memory (MB): %s  [%s runs]\n' "$kind" \
        "$(cut -d' ' -f1 "$results" | stats)" "$(awk '{ print $2 / 1024 }' "$results" | stats)" "$RUNS"
}

if [ "$KINDS" != window ]; then
    measure headless --headless
fi
if [ "$KINDS" != headless ]; then
    export -f one
    export CLIENT WORK CONTENT
    # The window kind runs under one display for all its runs.
    "$ROOT/scripts/with-display.sh" bash -c "$(declare -f one stats measure); RUNS=$RUNS; measure window"
fi
