#!/usr/bin/env bash
# Builds the game to native code (PublishAot) and plays it: the bot clears levels headless with no errors,
# a second run reads the settings the first one wrote, and under a display a windowed run writes a
# screenshot. Installs clang and lld first when they are missing and this is root on Debian.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v clang >/dev/null 2>&1 || ! command -v ld.lld >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "native-check: installing clang lld"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends clang lld >/dev/null
  else
    echo "native-check: clang and lld are needed (on Debian: apt-get install clang lld)" >&2
    exit 2
  fi
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet publish src/app -c Release -r linux-x64 -p:PublishAot=true -o "$work/native" >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log"; exit 1; }
game="$work/native/FragilePile"

play() {
  local out
  out="$("$game" --headless --autoplay --levels "$1" --seed 1 --data-dir "$work/data" 2>&1)"
  echo "$out" | tail -1
  if ! echo "$out" | grep -q "errors=0"; then echo "$out" >&2; return 1; fi
  # Anything the engine caught and logged counts too (a reflection lookup the native build lost).
  if echo "$out" | grep -qE "Exception|is missing native code|unreadable"; then echo "$out" >&2; return 1; fi
}
play 3
play 1

if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x2000x24" "$game" --data-dir "$work/window" --frames 90 --screenshot "$work/frame.png" >/dev/null 2>&1
  test -s "$work/frame.png"
  echo "native-check: windowed run wrote $(stat -c %s "$work/frame.png") bytes"
fi
echo "native-check: ok ($(stat -c %s "$game") bytes)"
