#!/usr/bin/env bash
# Installs the system packages the game and its tests need, only when something is missing.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v xdpyinfo >/dev/null 2>&1 || need+=(x11-utils)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
# grep reads all of fc-list's output: with -q it would stop early and pipefail would count the broken pipe as "missing"
fc-list 2>/dev/null | grep -i 'CJK' >/dev/null || need+=(fonts-noto-cjk)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
# A line-based TCP client for the script debugger (README, "Debugging game scripts").
command -v nc >/dev/null 2>&1 || need+=(netcat-openbsd)
command -v dotnet >/dev/null 2>&1 || { echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }

if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -q
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -q --no-install-recommends "${need[@]}"
fi
