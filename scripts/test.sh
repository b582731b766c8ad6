#!/usr/bin/env bash
# Runs every test: set-up (packages, restore, Release build with warnings as errors), the format check
# (whitespace and style at the severities .editorconfig sets), then all test projects, under Xvfb when
# there is no display (the window tests need one).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$ROOT/scripts/setup.sh"
cd "$ROOT"
if ! dotnet format QuillMoor.slnx --verify-no-changes --no-restore -v quiet; then
    echo "test: the files above are not formatted as .editorconfig says; 'dotnet format QuillMoor.slnx' fixes them" >&2
    exit 1
fi
LOG="$(mktemp)"
trap 'rm -f "$LOG"' EXIT
status=0
# One display for the whole run (the window tests need it); failed tests print their message and stack.
"$ROOT/scripts/with-display.sh" dotnet test QuillMoor.slnx -c "${CONFIGURATION:-Release}" --no-build -nologo -v quiet \
    --logger "console;verbosity=minimal" 2>&1 | tee "$LOG" || status=$?
# One closing line for the whole run, summed over the test assemblies.
awk '/(Passed|Failed)!/ {
        for (i = 1; i <= NF; i++) {
            if ($i == "Failed:") { gsub(",", "", $(i+1)); f += $(i+1) }
            if ($i == "Passed:") { gsub(",", "", $(i+1)); p += $(i+1) }
            if ($i == "Skipped:") { gsub(",", "", $(i+1)); s += $(i+1) }
        }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$LOG"
exit $status
