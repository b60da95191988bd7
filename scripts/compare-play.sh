#!/usr/bin/env bash
# Plays every mission level by the autopilot in one or two builds and prints, per level, the truck's pose hash,
# the countdown left, the stars and the screen at the end. With two builds it says whether play is the same.
# Usage: scripts/compare-play.sh BUILD_A.dll [BUILD_B.dll] [LEVELS...]   (default levels: 1 to 10)
# Each level runs in a fresh process with a fresh data folder whose progress opens that level.
set -uo pipefail
a=${1:?usage: compare-play.sh BUILD_A.dll [BUILD_B.dll] [LEVELS...]}; shift
b=""
if [ $# -gt 0 ] && [[ "$1" == *.dll ]]; then b=$1; shift; fi
levels=("$@"); [ ${#levels[@]} -eq 0 ] && levels=(1 2 3 4 5 6 7 8 9 10)
export DOTNET_EnableDiagnostics=0 DOTNET_CLI_TELEMETRY_OPTOUT=1
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

play() { # dll level -> one line of results
  local dll=$1 n=$2 dir
  dir=$(mktemp -d -p "$work")
  {
    echo "RidgeHaul progress 1"; echo "IS_FIRST_TIME=1"; echo "LEVEL=$n"; echo "end 2"
  } > "$dir/progress.txt"
  printf 'wait until screen LEVEL_COMPLETE GAME_OVER within 600\nwait 0.5\n' > "$dir/play.txt"
  dotnet "$dll" --headless --no-ads --data-dir "$dir" --level "$n" --autopilot \
    --script "$dir/play.txt" --report "$dir/r.json" > "$dir/out.txt" 2>&1
  python3 - "$dir/r.json" "$n" <<'PY'
import json, sys
try:
    r = json.load(open(sys.argv[1]))
except Exception as e:
    print(f"level {sys.argv[2]}: no report ({e})"); sys.exit()
t = r.get("truck", {}); g = r.get("game", {})
print(f"level {sys.argv[2]}: pose {t.get('poseHash')} countdown {r.get('countdown')} stars {g.get('levelStars')} "
      f"lives {t.get('lives')} frames {r.get('perf', {}).get('frames')} screen {r.get('screen')} exit {r.get('exitCode')}")
PY
}

pids=()
for n in "${levels[@]}"; do
  play "$a" "$n" > "$work/a$n" & pids+=($!)
  [ -n "$b" ] && { play "$b" "$n" > "$work/b$n" & pids+=($!); }
done
for p in "${pids[@]}"; do wait "$p"; done

same=1
for n in "${levels[@]}"; do
  if [ -z "$b" ]; then cat "$work/a$n"; continue; fi
  if cmp -s "$work/a$n" "$work/b$n"; then echo "same  $(cat "$work/a$n")"
  else same=0; echo "DIFF  A: $(cat "$work/a$n")"; echo "      B: $(cat "$work/b$n")"; fi
done
[ -z "$b" ] || { [ $same = 1 ] && echo "play is the same in both builds" || { echo "play differs"; exit 1; }; }
