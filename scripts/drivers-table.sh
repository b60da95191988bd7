#!/usr/bin/env bash
# The drivers' table: every mission level played headless by each truck and each of the autopilot's drivers
# (tidy, careful, careless), several games side by side, at one difficulty or each of them. Prints one row a
# run (status, stars, seconds left of the countdown's start, lives) and, per difficulty and driver, how many
# runs earned three, two or one stars.
# Usage: scripts/drivers-table.sh [easy|normal|hard|all]   (default: all). Needs a Release build.
set -uo pipefail
cd "$(dirname "$0")/.."
dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
which=${1:-all}
case "$which" in
  all) difficulties=(easy normal hard) ;;
  easy|normal|hard) difficulties=("$which") ;;
  *) echo "usage: $0 [easy|normal|hard|all]" >&2; exit 2 ;;
esac
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# The runs play a copy of the build, so a rebuild meanwhile does not change the game under them.
cp -r "$(dirname "$dll")" "$out/bin" && dll="$out/bin/RidgeHaul.dll"
jobs=$(( $(nproc) / 2 )); [ "$jobs" -lt 2 ] && jobs=2

run_one() {
  local d=$1 level=$2 truck=$3 driver=$4
  local dir="$out/$d-$level-$truck-$driver"
  mkdir -p "$dir"
  printf 'RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=%d\nIS_LOCKED_CAR2=1\nIS_LOCKED_CAR3=1\nend 4\n' "$level" > "$dir/progress.txt"
  printf 'wait until scene 2 within 10\nwait until screen LEVEL_COMPLETE GAME_OVER within 900\n' > "$dir/play.txt"
  DOTNET_EnableDiagnostics=0 timeout 600 dotnet "$dll" --headless --no-ads --data-dir "$dir" --level "$level" \
    --vehicle "$truck" --autopilot --driver "$driver" --difficulty "$d" --script "$dir/play.txt" \
    --report "$dir/report.json" > "$dir/log" 2>&1
}

for d in "${difficulties[@]}"; do
  for driver in autopilot careful careless; do
    for level in 1 2 3 4 5 6 7 8 9 10; do
      for truck in 1 2 3; do
        while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.2; done
        run_one "$d" "$level" "$truck" "$driver" &
      done
    done
  done
done
wait

python3 - "$out" "${difficulties[@]}" <<'PY'
import json, os, sys
out, diffs = sys.argv[1], sys.argv[2:]
print(f"{'difficulty':<10} {'driver':<10} {'level':>5} {'truck':>5}  {'status':<9} {'stars':>5} {'left':>5} {'start':>6} {'share':>6} {'lives':>5}")
summary = {}
for d in diffs:
    for driver in ("autopilot", "careful", "careless"):
        counts = {0: 0, 1: 0, 2: 0, 3: 0}
        for level in range(1, 11):
            for truck in (1, 2, 3):
                f = os.path.join(out, f"{d}-{level}-{truck}-{driver}", "report.json")
                try:
                    r = json.load(open(f))
                except (OSError, ValueError):
                    print(f"{d:<10} {driver:<10} {level:>5} {truck:>5}  no report"); counts[0] += 1; continue
                g = r["game"]
                status = g["status"]
                stars = g["levelStars"] if status == "SUCCESS" else 0
                left = g["levelRemainingTime"]
                start = r.get("countdownStart") or 0
                share = 100.0 * left / start if start else 0.0
                counts[stars] += 1
                print(f"{d:<10} {driver:<10} {level:>5} {truck:>5}  {status:<9} {stars:>5} {left:>5} {start:>6.0f} {share:>5.1f}% {r['truck'].get('lives', 0):>5}")
        summary[(d, driver)] = counts
print()
for (d, driver), c in summary.items():
    print(f"{d:<10} {driver:<10} three stars {c[3]:>2}, two {c[2]:>2}, one {c[1]:>2}, lost {c[0]:>2} (of 30)")
PY
