#!/usr/bin/env bash
# Plays input scripts of scripts/play/ in a real window under Xvfb, a few side by side, as a player would:
# each from a fresh data folder, keeping a screenshot of its last frame (out/play/NAME.png), any picture it saved
# with F12 on the way (out/play/NAME-f12.png) and its run report.
# A script passes when the game ends with code 0 (every "expect" held) and its report meets the entry's check.
# Entries: "name|game options|check", the check a Python expression over the report r (empty: none).
# "--open N" is not passed on: the run starts with levels 1 to N open and every truck unlocked.
# Usage: scripts/play-in-window.sh [NAME...]   (no names: all of them). Exit codes: 0 passed, 1 failed.
# PLAY_SIZE=WxH plays them in windows of that size instead of 1280x720, keeping their output in out/play/WxH/.
set -uo pipefail
cd "$(dirname "$0")/.."

ENTRIES=(
  "arch-back-up|--open 2 --level 2|r['truck']['upright']"
  "load-by-keys|--level 1 --autopilot|r['truck']['cargoLoaded'] and r['game']['status'] == 'GAME_PLAY'"
  "walk-round-truck|--free-ride|r['game']['status'] == 'GAME_PLAY'"
  "autopilot-stands-still|--open 2 --level 2 --autopilot --driver careless|r['truck']['speedKmh'] < 1 and r['truck']['gear'] != 'R'"
  "wide-truck-level4|--open 4 --level 4 --vehicle 3 --autopilot --driver careful|r['game']['status'] == 'SUCCESS' and r['truck']['lives'] == 3"
  "lean-on-bank|--free-ride|r['truck']['upright'] and r['truck']['speedKmh'] < 1"
)

dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
size=${PLAY_SIZE:-1280x720}
outdir=out/play
[ "$size" = 1280x720 ] || outdir="out/play/$size"
mkdir -p "$outdir"
wanted=("$@")
jobs=$(( $(nproc) / 3 )); [ "$jobs" -lt 2 ] && jobs=2

run_one() {
  local name=$1 opts=$2 check=$3
  local data; data=$(mktemp -d)
  local -a given args=()
  read -r -a given <<<"$opts"
  for ((i = 0; i < ${#given[@]}; i++)); do
    if [ "${given[i]}" = "--open" ]; then
      i=$((i + 1))
      printf 'RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=%d\nIS_LOCKED_CAR2=1\nIS_LOCKED_CAR3=1\nend 4\n' "${given[i]}" > "$data/progress.txt"
    else
      args+=("${given[i]}")
    fi
  done
  rm -f "$outdir/$name.png"
  timeout 300 xvfb-run -a -s "-screen 0 ${size}x24" \
    env DOTNET_EnableDiagnostics=0 dotnet "$dll" --windowed --size "$size" --data-dir "$data" --no-ads \
    --script "scripts/play/$name.txt" --report "$outdir/$name.json" --screenshot "$outdir/$name.png" "${args[@]}" \
    > "$outdir/$name.log" 2>&1
  local rc=$?
  # A picture saved on the way with F12 is kept too, as out/play/NAME-f12.png.
  local shot
  for shot in "$data"/RidgeHaul-*.png; do [ -e "$shot" ] && cp "$shot" "$outdir/$name-f12.png"; done
  rm -rf "$data"
  if [ $rc -ne 0 ]; then
    echo "play $name: the game ended with code $rc"; tail -n 5 "$outdir/$name.log"; return 1
  fi
  if [ ! -s "$outdir/$name.png" ]; then echo "play $name: no screenshot"; return 1; fi
  if [ -n "$check" ] && ! python3 -c "import json,sys; r=json.load(open(sys.argv[1])); sys.exit(0 if ($check) else 1)" "$outdir/$name.json"; then
    echo "play $name: the report fails its check: $check"
    python3 -c "import json,sys; r=json.load(open(sys.argv[1])); print(r.get('game'), r.get('truck'))" "$outdir/$name.json"
    return 1
  fi
  echo "play $name: passed ($outdir/$name.png)"
}

pids=(); names=()
failed=0
for entry in "${ENTRIES[@]}"; do
  IFS='|' read -r name opts check <<<"$entry"
  if [ ${#wanted[@]} -gt 0 ]; then
    hit=0; for w in "${wanted[@]}"; do [ "$w" = "$name" ] && hit=1; done
    [ $hit = 1 ] || continue
  fi
  while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.5; done
  run_one "$name" "$opts" "$check" > "$outdir/$name.result" 2>&1 &
  pids+=($!); names+=("$name")
done
for i in "${!pids[@]}"; do
  wait "${pids[i]}" || failed=1
  cat "$outdir/${names[i]}.result"
done
exit $failed
