#!/usr/bin/env bash
# Installs what building, running and testing need on a fresh Debian machine. Safe to run again.
set -euo pipefail

packages=(xvfb xauth libgl1-mesa-dri ffmpeg imagemagick gifsicle sqlite3 libsqlite3-0 nginx-light fonts-droid-fallback fonts-dejavu-core sox lame openssl golang-go golang-github-xtaci-kcp-dev librecast-dev cmake g++ pkg-config libavformat-dev libavcodec-dev libswscale-dev libavutil-dev)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
    echo "setup: need root or sudo to install: ${missing[*]}" >&2; exit 1; fi
  export DEBIAN_FRONTEND=noninteractive
  # Installed servers (nginx) must not start as system services: tests start their own on loopback.
  policy=/usr/sbin/policy-rc.d
  added_policy=""
  if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' | $sudo tee "$policy" >/dev/null && $sudo chmod +x "$policy" && added_policy=1
  fi
  rc=0
  $sudo apt-get update -qq || rc=$?
  [ "$rc" -eq 0 ] && { $sudo apt-get install -y -qq "${missing[@]}" || rc=$?; }
  [ -n "$added_policy" ] && $sudo rm -f "$policy"
  [ "$rc" -eq 0 ] || exit "$rc"
fi

command -v dotnet >/dev/null || { echo "setup: the .NET SDK (dotnet) is not on PATH" >&2; exit 1; }

# Node peers of the tests (socket.io server, object-storage signature checks), restored from the lock file.
# Node and npm may come from outside Debian: install Debian's only when the commands are missing.
if ! command -v node >/dev/null || ! command -v npm >/dev/null; then
  echo "setup: installing nodejs npm"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq nodejs npm
fi
peers="$(dirname "$0")/../tests/peers"
if [ ! -f "$peers/node_modules/.package-lock.json" ] || [ "$peers/package-lock.json" -nt "$peers/node_modules/.package-lock.json" ]; then
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error)
fi
