#!/usr/bin/env bash
# Installs what the game, the server and the tests need. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."
PKGS="gnugo libzip4 python3 xvfb xauth fonts-noto-cjk fonts-nanum postgresql wrk sqlite3 curl openssl libasound2 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6"
missing=""
for p in $PKGS; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
done
if [ -n "$missing" ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "installing:$missing"
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq $missing >/dev/null
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2; exit 1; }
dotnet restore Go.sln -v quiet
