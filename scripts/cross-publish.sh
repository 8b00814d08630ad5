#!/usr/bin/env bash
# Publishes the game for Windows (win-x64) and macOS on Apple silicon (osx-arm64) from this Linux machine, as the
# README tells, and checks that each build holds the program and the native libraries it loads. Nothing is kept:
# the builds go to a temporary folder. Exit 1 when a build fails or lacks a file.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
status=0
check() {
  local rid="$1"; shift
  local log="$out/$rid.log"
  if ! dotnet publish src/Sinkball.Desktop -c Release -r "$rid" -o "$out/$rid" --nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2
    echo "cross-publish: $rid: dotnet publish failed" >&2
    status=1
    return
  fi
  local missing=()
  for f in "$@"; do [ -e "$out/$rid/$f" ] || missing+=("$f"); done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "cross-publish: $rid: the build lacks ${missing[*]}" >&2
    status=1
    return
  fi
  echo "cross-publish: $rid: ok ($(du -sh "$out/$rid" | cut -f1))"
  rm -rf "${out:?}/$rid"
}
check win-x64 sinkball.exe sinkball.dll raylib.dll e_sqlite3.dll content/levels
check osx-arm64 sinkball sinkball.dll libraylib.dylib libe_sqlite3.dylib content/levels
exit "$status"
