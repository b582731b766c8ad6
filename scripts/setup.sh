#!/usr/bin/env bash
# One-time and every-time set-up shared by the play and test commands:
# system packages for the window (Xvfb, Mesa's software GL) and the CJK font, then restore and build.
# Safe to run again: it installs only what is missing.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CONFIGURATION="${CONFIGURATION:-Release}"

need_packages=()
command -v xvfb-run >/dev/null 2>&1 || need_packages+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] \
    || dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need_packages+=(libgl1-mesa-dri)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need_packages+=(fonts-droid-fallback)
# The CJK font has no Latin letters; DejaVu Sans covers them.
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_packages+=(fonts-dejavu-core)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need_packages+=(libglx-mesa0 libgl1)
# The window library opens these X libraries at run time.
dpkg -s libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1 >/dev/null 2>&1 \
    || need_packages+=(libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1)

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
dotnet build QuillMoor.slnx -c "$CONFIGURATION" -v quiet -nologo -clp:ErrorsOnly
