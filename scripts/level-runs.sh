#!/usr/bin/env bash
# Plays every mission level by the autopilot, headless, one fresh process each (in parallel), and prints one line
# per level: level, truck, status, stars, seconds left, game seconds played, and the truck's pose hash.
# Two builds play the same when their lines are the same.
# Every level and truck is unlocked in each run's own data folder.
#   scripts/level-runs.sh [--dll PATH] [--vehicle V] [--driver autopilot|careful|careless] [--levels "1 2 3"]
set -uo pipefail
cd "$(dirname "$0")/.."
dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
vehicle=1
driver=autopilot
levels="1 2 3 4 5 6 7 8 9 10"
while [ $# -gt 0 ]; do
  case "$1" in
    --dll) dll=$2; shift 2 ;;
    --vehicle) vehicle=$2; shift 2 ;;
    --levels) levels=$2; shift 2 ;;
    --driver) driver=$2; shift 2 ;;
    *) echo "usage: $0 [--dll PATH] [--vehicle V] [--driver NAME] [--levels \"1 2 ...\"]" >&2; exit 2 ;;
  esac
done
[ -f "$dll" ] || { echo "no build at $dll (dotnet build RidgeHaul.slnx -c Release)" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'wait until screen LEVEL_COMPLETE GAME_OVER within 600\n' > "$work/to-the-end.txt"

one() {
  local n=$1 d="$work/level$1"
  mkdir -p "$d/data"
  {
    echo "RidgeHaul progress 1"
    echo "IS_FIRST_TIME=1"; echo "LEVEL=$n"
    for v in 2 3 4 5 6; do echo "IS_LOCKED_CAR$v=1"; done
    for ((i = 1; i < n; i++)); do echo "LEVEL_STARS$i=3"; echo "LEVEL_REMAINING_TIME$i=60"; done
    echo "end $((7 + 2 * (n - 1)))"
  } > "$d/data/progress.txt"
  dotnet "$dll" --headless --no-ads --data-dir "$d/data" --level "$n" --vehicle "$vehicle" --autopilot --driver "$driver" \
    --script "$work/to-the-end.txt" --report "$d/report.json" > "$d/out.txt" 2>&1
  python3 - "$n" "$vehicle" "$d/report.json" <<'PY'
import json, sys
n, v, path = sys.argv[1:4]
try:
    r = json.load(open(path))
except Exception as e:
    print(f"level {n:>2} truck {v}  no report ({e})"); sys.exit()
g, t = r.get("game", {}), r.get("truck", {})
played = r.get("gameTime")
played = f"{played:7.2f} s" if isinstance(played, (int, float)) else "?"
print(f"level {int(n):>2} truck {v}  {g.get('status','?'):<9} stars {g.get('levelStars','?')}  left {g.get('levelRemainingTime','?'):>4}"
      f"  played {played}  lives {t.get('lives','?')}  poseHash {t.get('poseHash','?')}")
PY
}
export -f one
export dll vehicle driver work
printf '%s\n' $levels | xargs -P "$(nproc)" -I{} bash -c 'one {}' | sort -k2 -n
