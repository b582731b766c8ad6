#!/usr/bin/env bash
# One-time and every-time set-up shared by the play and test commands:
# system packages for the window (Xvfb, Mesa's software GL) and the CJK font, then restore and build.
# Safe to run again: it installs only what is missing. The build prints nothing when it succeeds.
#
#   setup.sh               build the whole solution (the test command)
#   setup.sh --play        build only the client and the demo's content, and only when a source changed
#                          since the last such build (the play command)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CONFIGURATION="${CONFIGURATION:-Release}"
PLAY=0
case "${1:-}" in
    --play) PLAY=1 ;;
    "") ;;
    *) echo "setup: unknown option $1" >&2; exit 2 ;;
esac

need_packages=()
command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1 || need_packages+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] \
    || dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need_packages+=(libgl1-mesa-dri)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need_packages+=(fonts-droid-fallback)
# The CJK font has no Latin letters; DejaVu Sans covers them.
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_packages+=(fonts-dejavu-core)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need_packages+=(libglx-mesa0 libgl1)
# The window library opens these X libraries at run time.
dpkg -s libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1 >/dev/null 2>&1 \
    || need_packages+=(libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1)
# Sound: raylib plays through ALSA, and the desktop microphone reads from it.
dpkg -s libasound2 >/dev/null 2>&1 || need_packages+=(libasound2)
# The window tests click through the X server's test extension.
dpkg -s libxtst6 >/dev/null 2>&1 || need_packages+=(libxtst6)

if [ ${#need_packages[@]} -gt 0 ]; then
    echo "setup: installing ${need_packages[*]}"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then
        SUDO="sudo"
    fi
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends "${need_packages[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
    exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
cd "$ROOT"

# What the play build depends on. A stamp keeps the list of these files (a deletion or a rename changes
# it), and its time is compared with theirs (an edit is newer). The stamp's time is taken before the
# build starts, so that an edit made during the build is seen next time.
INPUTS=(src demo Directory.Build.props Directory.Packages.props global.json QuillMoor.slnx .editorconfig)
inputs() {
    local present=()
    for i in "${INPUTS[@]}"; do
        [ ! -e "$i" ] || present+=("$i")
    done
    find "${present[@]}" \( -name bin -o -name obj \) -prune -o -type f "$@" -print
}
STAMP="$ROOT/out/play-build-$CONFIGURATION.stamp"
if [ $PLAY -eq 1 ]; then
    listing="$(inputs | LC_ALL=C sort | md5sum)"
    if [ -f "$STAMP" ] && [ "$listing" = "$(cat "$STAMP")" ] && [ -z "$(inputs -newer "$STAMP" | head -n 1)" ]; then
        exit 0
    fi
fi

LOG="$(mktemp)"
NEXT_STAMP="$(mktemp)"
trap 'rm -f "$LOG" "$NEXT_STAMP"' EXIT
build() {
    if ! dotnet build "$1" -c "$CONFIGURATION" -v quiet -nologo -clp:ErrorsOnly >"$LOG" 2>&1; then
        cat "$LOG" >&2
        echo "setup: the build of $1 failed" >&2
        exit 1
    fi
}
if [ $PLAY -eq 1 ]; then
    echo "$listing" >"$NEXT_STAMP"
    build src/QuillMoor.Desktop/QuillMoor.Desktop.csproj
    # Building the content tool builds the demo's content into out/content.
    build src/QuillMoor.Content/QuillMoor.Content.csproj
    mkdir -p "$(dirname "$STAMP")"
    mv "$NEXT_STAMP" "$STAMP"
else
    build QuillMoor.slnx
fi
