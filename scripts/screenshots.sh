#!/usr/bin/env bash
# Makes the README screenshots (docs/screenshots/NAME.png) by running the built game in a window under Xvfb.
# Add a screenshot by adding a line to ENTRIES: "name|game options" (options are split on spaces, never
# run through a shell), e.g.  "level1|--script docs/screenshots/level1.script --seconds 25". "--open N" is
# not passed on: the run starts with progress that has levels 1 to N open; "--delivered N" neither: levels 1 to N
# stored as delivered with three stars and a minute to spare, and level N + 1 open.
# Usage: scripts/screenshots.sh [NAME...]   (no names: all of them)
set -euo pipefail
cd "$(dirname "$0")/.."

ENTRIES=(
  "splash|--seconds 1.5"
  "menu|--seconds 6"
  "vehicles|--no-ads --script scripts/play/shot-vehicles.txt"
  "levels|--no-ads --script scripts/play/shot-levels.txt"
  "interstitial|--script scripts/play/shot-levels.txt"
  "settings|--no-ads --script scripts/play/shot-settings.txt"
  "drive|--no-ads --script scripts/play/shot-drive.txt"
  "mission|--no-ads --level 1 --autopilot --script scripts/play/shot-mission.txt"
  "loading|--no-ads --level 1 --autopilot --script scripts/play/shot-loading.txt"
  "complete|--no-ads --level 1 --autopilot --script scripts/play/shot-complete.txt"
  "campaign|--delivered 9 --no-ads --level 10 --autopilot --script scripts/play/campaign-complete.txt"
  "options|--no-ads --script scripts/play/shot-options.txt"
  "ford|--open 4 --no-ads --level 4 --autopilot --script scripts/play/shot-ford.txt"
  "causeway|--open 6 --no-ads --level 6 --autopilot --script scripts/play/shot-causeway.txt"
  "dusk|--open 10 --no-ads --level 10 --autopilot --script scripts/play/shot-dusk.txt"
  "traffic|--no-ads --free-ride --script scripts/play/shot-traffic.txt"
  "onfoot|--no-ads --free-ride --script scripts/play/shot-onfoot.txt"
)

dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
outdir=docs/screenshots

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "screenshots: xvfb-run is missing (apt-get install xvfb xauth)" >&2
  exit 77
fi
# Always from the current sources (the build is incremental).
dotnet build src/RidgeHaul/RidgeHaul.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null || {
  dotnet build src/RidgeHaul/RidgeHaul.csproj -c Release -nologo -clp:ErrorsOnly >&2
  exit 1
}
mkdir -p "$outdir"

wanted=("$@")
failed=0
for entry in "${ENTRIES[@]}"; do
  name=${entry%%|*}
  opts=${entry#*|}
  case "$name" in ''|*[!A-Za-z0-9_-]*) echo "screenshots: bad entry name '$name'" >&2; failed=1; continue;; esac
  if [ ${#wanted[@]} -gt 0 ]; then
    hit=0
    for w in "${wanted[@]}"; do [ "$w" = "$name" ] && hit=1; done
    [ $hit = 1 ] || continue
  fi
  read -r -a given <<<"$opts"
  data=$(mktemp -d)
  args=()
  for ((i = 0; i < ${#given[@]}; i++)); do
    if [ "${given[i]}" = "--open" ]; then
      i=$((i + 1))
      printf 'RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=%d\nend 2\n' "${given[i]}" > "$data/progress.txt"
    elif [ "${given[i]}" = "--delivered" ]; then
      i=$((i + 1))
      n=${given[i]}
      {
        printf 'RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=%d\n' $((n + 1))
        for ((k = 1; k <= n; k++)); do printf 'LEVEL_STARS%d=3\nLEVEL_REMAINING_TIME%d=60\n' "$k" "$k"; done
        printf 'end %d\n' $((2 + 2 * n))
      } > "$data/progress.txt"
    else
      args+=("${given[i]}")
    fi
  done
  echo "screenshots: $name"
  if ! timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet "$dll" --windowed --size 1280x720 --data-dir "$data" --screenshot "$outdir/$name.png" "${args[@]}"; then
    echo "screenshots: $name failed" >&2
    failed=1
  fi
  rm -rf "$data"
done
exit $failed
