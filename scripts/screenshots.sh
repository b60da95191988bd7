#!/usr/bin/env bash
# Makes the README screenshots (docs/screenshots/NAME.png) by running the built game in a window under Xvfb.
# Add a screenshot by adding a line to ENTRIES: "name|game options" (options are split on spaces, never
# run through a shell), e.g.  "level1|--script docs/screenshots/level1.script --seconds 25". "--open N" is
# not passed on: the run starts with progress that has levels 1 to N open; "--delivered N" neither: levels 1 to N
# stored as delivered with three stars and a minute to spare, and level N + 1 open; "--best L DRIVER" neither: the
# best run of level L (a record and its replay) is first driven headless by the autopilot as DRIVER.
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
  "ghost|--best 1 careful --no-ads --level 1 --autopilot --script scripts/play/shot-ghost.txt"
  "records|--delivered 3 --best 1 careful --best 2 autopilot --best 3 careful --no-ads --script scripts/play/shot-levels.txt"
  "ford|--open 4 --no-ads --level 4 --autopilot --script scripts/play/shot-ford.txt"
  "causeway|--open 6 --no-ads --level 6 --autopilot --script scripts/play/shot-causeway.txt"
  "dusk|--open 10 --no-ads --level 10 --autopilot --script scripts/play/shot-dusk.txt"
  "traffic|--no-ads --free-ride --script scripts/play/shot-traffic.txt"
  "onfoot|--no-ads --free-ride --script scripts/play/shot-onfoot.txt"
  "place1|--open 10 --no-ads --level 1 --autopilot --script scripts/play/shot-place1.txt"
  "place2|--open 10 --no-ads --level 2 --autopilot --script scripts/play/shot-place2.txt"
  "place3|--open 10 --no-ads --level 3 --autopilot --script scripts/play/shot-place3.txt"
  "place4|--open 10 --no-ads --level 4 --autopilot --script scripts/play/shot-place4.txt"
  "place5|--open 10 --no-ads --level 5 --autopilot --script scripts/play/shot-place5.txt"
  "place6|--open 10 --no-ads --level 6 --autopilot --script scripts/play/shot-place6.txt"
  "place7|--open 10 --no-ads --level 7 --autopilot --script scripts/play/shot-place7.txt"
  "place8|--open 10 --no-ads --level 8 --autopilot --script scripts/play/shot-place8.txt"
  "place9|--open 10 --no-ads --level 9 --autopilot --script scripts/play/shot-place9.txt"
  "place10|--open 10 --no-ads --level 10 --autopilot --script scripts/play/shot-place10.txt"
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
    elif [ "${given[i]}" = "--best" ]; then
      # The best run of a level, driven headless first by the autopilot as a driver (autopilot, careful, careless).
      level=${given[i + 1]}; driver=${given[i + 2]}; i=$((i + 2))
      printf 'wait until screen LEVEL_COMPLETE within 900\nwait 0.5\n' > "$data/deliver.txt"
      dotnet "$dll" --headless --no-ads --data-dir "$data" --level "$level" --autopilot --driver "$driver" \
        --script "$data/deliver.txt" >/dev/null || { echo "screenshots: $name: the best run of level $level failed" >&2; failed=1; }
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

# The ten levels side by side in one picture (levels.png is the level selection), put together with
# ImageMagick's montage (Debian's imagemagick) once all ten are there; the ten single pictures then go.
places=()
for n in 1 2 3 4 5 6 7 8 9 10; do [ -f "$outdir/place$n.png" ] && places+=("$outdir/place$n.png"); done
if [ ${#places[@]} = 10 ]; then
  if command -v montage >/dev/null 2>&1; then
    if montage "${places[@]}" -tile 2x5 -geometry 640x360+4+4 -background '#1d232b' -quality 88 "$outdir/places.jpg"; then
      rm -f "${places[@]}"
    else
      failed=1
    fi
  else
    echo "screenshots: montage is missing (apt-get install imagemagick); places.jpg not made" >&2
  fi
fi
exit $failed
