#!/usr/bin/env bash
# Builds everything, runs every test, then runs the game for 300 frames under a virtual display and
# checks its screenshot. Installs what it needs (a virtual display, GL, fonts, python3, gcc for the
# scripting binding's native entry) when missing.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v python3 >/dev/null || need+=(python3)
command -v gcc >/dev/null || need+=(gcc)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
fc-list 2>/dev/null | grep -qi dejavu || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages (run as root to install them): ${need[*]}" >&2
  fi
fi

dotnet build GameClient.slnx -c Release -nologo -v quiet
log=$(mktemp)
set +e
dotnet test GameClient.slnx -c Release --no-build -nologo -v quiet 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] || exit "$status"

out=$(mktemp -d)
shot="$out/game.png"
echo "running the game for 300 frames under a virtual display"
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet src/Game/bin/Release/net10.0/Game.dll --frames 300 --screenshot "$shot" --persistent "$out/persistent"
python3 tools/check-screenshot.py "$shot"
echo "all checks passed"
