#!/usr/bin/env bash
# The game compiled to native code (PublishAot) in out/native, built again only when its inputs changed.
# Sourced by ./play and tools/native-check.sh; run on its own it brings out/native up to date and prints
# the game's path (exit status 1 and one line on stderr when it cannot).
#
#   native_toolchain   clang and lld, installed first when missing and this is root with apt-get
#   native_build       out/native/FragilePile up to date; on failure NATIVE_REASON says why
#
# The inputs are the sources and build files under src/, the repository's build props, this file and the
# SDK's version: a hash of them is kept beside the game, so an unchanged tree starts without msbuild.

NATIVE_ROOT="$(cd "$(dirname "$(readlink -f "${BASH_SOURCE[0]}")")/.." && pwd)"
NATIVE_DIR="$NATIVE_ROOT/out/native"
NATIVE_EXE="$NATIVE_DIR/FragilePile"
NATIVE_LOG="$NATIVE_ROOT/out/native-publish.log"
NATIVE_REASON=""
# Progress lines go to stderr under this name; the callers set their own.
: "${NATIVE_WHO:=native-build}"

native_supported() {
  if [ "$(uname -s)" != Linux ] || [ "$(uname -m)" != x86_64 ]; then
    NATIVE_REASON="the native build is made for linux-x64 only, this is $(uname -s) $(uname -m)"
    return 1
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    NATIVE_REASON="the .NET 10 SDK (dotnet) is not on PATH"
    return 1
  fi
}

native_toolchain() {
  command -v clang >/dev/null 2>&1 && command -v ld.lld >/dev/null 2>&1 && return 0
  if [ "$(id -u)" != 0 ] || ! command -v apt-get >/dev/null 2>&1; then
    NATIVE_REASON="clang and lld are needed to build it (on Debian: apt-get install clang lld)"
    return 1
  fi
  echo "$NATIVE_WHO: installing clang lld" >&2
  if ! { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends clang lld; } >/dev/null 2>&1 \
    || ! command -v clang >/dev/null 2>&1 || ! command -v ld.lld >/dev/null 2>&1; then
    NATIVE_REASON="installing clang and lld with apt-get failed"
    return 1
  fi
}

# A hash of everything the native game is built from: the stamp kept beside it.
native_inputs_hash() {
  (
    cd "$NATIVE_ROOT" || exit 1
    dotnet --version 2>/dev/null || echo "no sdk"
    find src Directory.Build.props Directory.Packages.props global.json nuget.config NuGet.config tools/native-build.sh \
      \( -name bin -o -name obj \) -prune -o -type f -print0 2>/dev/null \
      | LC_ALL=C sort -z | xargs -0 -r sha256sum
  ) | sha256sum | cut -d' ' -f1
}

native_up_to_date() {
  [ -x "$NATIVE_EXE" ] && [ -f "$NATIVE_DIR/.inputs" ] && [ "$(cat "$NATIVE_DIR/.inputs")" = "$1" ]
}

native_publish() {
  local hash="$1" tmp old
  mkdir -p "$NATIVE_ROOT/out"
  # A fresh folder swapped in whole: a game still running from the old one keeps its files, and an
  # interrupted publish leaves the old build (or none) rather than half of a new one.
  tmp="$NATIVE_ROOT/out/native.new.$$"
  rm -rf "$tmp" && mkdir "$tmp" || { NATIVE_REASON="cannot make $tmp"; return 1; }
  old="$NATIVE_ROOT/out/native.old.$$"
  echo "$NATIVE_WHO: building the native game into out/native (up to a minute; again only when the sources change)" >&2
  if ! (cd "$NATIVE_ROOT" && DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 \
      dotnet publish src/app -c Release -r linux-x64 -p:PublishAot=true -o "$tmp") >"$NATIVE_LOG" 2>&1 \
    || [ ! -x "$tmp/FragilePile" ]; then
    rm -rf "$tmp"
    NATIVE_REASON="dotnet publish failed (its output is in out/native-publish.log)"
    return 1
  fi
  echo "$hash" >"$tmp/.inputs"
  [ -e "$NATIVE_DIR" ] && mv "$NATIVE_DIR" "$old"
  mv "$tmp" "$NATIVE_DIR"
  rm -rf "$old"
}

native_build() {
  NATIVE_REASON=""
  native_supported || return 1
  local hash
  hash="$(native_inputs_hash)"
  native_up_to_date "$hash" && return 0
  native_toolchain || return 1
  mkdir -p "$NATIVE_ROOT/out"
  # Two starts at once build once: the second waits, then finds the build up to date.
  local lock="$NATIVE_ROOT/out/.native.lock"
  if command -v flock >/dev/null 2>&1 && touch "$lock" 2>/dev/null; then
    exec {native_lock}>>"$lock"
    flock "$native_lock"
  fi
  local rc=0
  native_up_to_date "$hash" || native_publish "$hash" || rc=1
  if [ -n "${native_lock:-}" ]; then
    exec {native_lock}>&-
    unset native_lock
  fi
  return $rc
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  if native_build; then
    echo "$NATIVE_EXE"
  else
    echo "$NATIVE_WHO: $NATIVE_REASON" >&2
    exit 1
  fi
fi
