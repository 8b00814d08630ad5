#!/usr/bin/env bash
# Sets up what the tests need on a fresh Debian/Ubuntu machine with the .NET SDK, then runs every test.
# The window tests need an X server: without a display they run on an Xvfb of their own (with Mesa's software OpenGL).
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth xdotool x11-utils desktop-file-utils libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1 fonts-dejavu-core libasound2)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    # Debian 13 renamed the sound library; either name will do.
    if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "ok installed"; then continue; fi
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
  done
fi
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null 2>&1; then sudo="sudo"; else sudo="none"; fi
  if [ "$sudo" = none ]; then
    echo "The window tests need these packages: ${missing[*]}" >&2
    echo "Install them (apt-get install -y ${missing[*]}) and run this again." >&2
    exit 2
  fi
  echo "Installing ${missing[*]}"
  $sudo apt-get update -qq
  # libasound2 is libasound2t64 on newer releases.
  if ! $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null; then
    fixed=("${missing[@]/libasound2/libasound2t64}")
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${fixed[@]}" >/dev/null
  fi
fi

# CI also checks that the Windows and macOS builds publish from here (a few minutes; run it alone with
# scripts/cross-publish.sh, or here with SINKBALL_CROSS_PUBLISH=1).
cross_status=0
if [ "${CI:-}" = true ] || [ "${SINKBALL_CROSS_PUBLISH:-}" = 1 ]; then
  bash scripts/cross-publish.sh || cross_status=$?
fi

run=(dotnet test Sinkball.slnx --nologo -v quiet)
log=$(mktemp)
number=$(mktemp)
xvfb=""
trap 'rm -f "$log" "$number"; if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi' EXIT
status=0
if [ -z "${DISPLAY:-}" ]; then
  # A virtual display of this run's own: Xvfb picks a free number itself and writes it once it listens
  # (xvfb-run -a can pick a number another run is taking at the same moment, and lose its display).
  Xvfb -displayfd 3 -nolisten tcp -screen 0 1400x1400x24 3>"$number" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 300); do [ -s "$number" ] && break; sleep 0.1; done
  if [ ! -s "$number" ]; then echo "Xvfb did not start" >&2; exit 2; fi
  DISPLAY=":$(head -n 1 "$number")" "${run[@]}" "$@" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" "$@" 2>&1 | tee "$log" || status=$?
fi
# One closing line over every test project: "N passed, N failed, N skipped".
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
if [ "$status" -eq 0 ] && [ "$cross_status" -ne 0 ]; then echo "the Windows or macOS build failed to publish (see above)" >&2; status=1; fi
exit "$status"
