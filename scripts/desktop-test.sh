#!/usr/bin/env bash
# The desktop window test: the built game (Release) in real windows under Xvfb. The menu's screenshot is a real
# picture (many colours, not one colour filling the frame); the render check draws its scenes in a window and
# checks the shadow, the multisampling and the particles; a refused and a lost display end the game cleanly; the
# window changes size while the game runs; play scripts drive the game in windows of their own; the menus keep
# their pace. Each check has its own X server, so they run side by side, a few at a time (DESKTOP_TEST_JOBS, three
# for eight processors by default), the longest first; their output is printed in a fixed order at the end.
# Exit codes: 0 passed, 1 failed, 77 skipped (no Xvfb here).
set -uo pipefail
cd "$(dirname "$0")/.."

dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
shot=out/desktop-menu.png
seconds=${DESKTOP_TEST_SECONDS:-6}

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "desktop test skipped: xvfb-run is not installed (apt-get install xvfb xauth)"
  exit 77
fi
if ! command -v python3 >/dev/null 2>&1; then
  echo "desktop test skipped: python3 is needed to check the screenshot"
  exit 77
fi
if [ ! -f "$dll" ]; then
  echo "desktop test failed: $dll is missing (build the solution in Release first)"
  exit 1
fi
case "$seconds" in ''|*[!0-9.]*) echo "desktop test failed: DESKTOP_TEST_SECONDS must be a number"; exit 1;; esac

mkdir -p out
checks=out/desktop-checks
rm -rf "$checks"; mkdir -p "$checks"

# The menu: the splash gives way to the main menu, whose last frame is a real picture.
check_menu() {
  local data; data=$(mktemp -d)
  rm -f "$shot"
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    env DOTNET_EnableDiagnostics=0 dotnet "$dll" --windowed --size 1280x720 --seconds "$seconds" --data-dir "$data" --screenshot "$shot" \
    > out/desktop-test.log 2>&1
  local rc=$?
  rm -rf "$data"
  if [ $rc -ne 0 ]; then
    if grep -qiE "xvfb|cannot open display|unable to open display" out/desktop-test.log && [ ! -f "$shot" ]; then
      echo "desktop test skipped: Xvfb could not be started"
      cat out/desktop-test.log
      return 77
    fi
    echo "desktop test failed: the game exited with code $rc"
    tail -n 40 out/desktop-test.log
    return 1
  fi
  if [ ! -f "$shot" ]; then
    echo "desktop test failed: no screenshot at $shot"
    tail -n 40 out/desktop-test.log
    return 1
  fi
  python3 scripts/pictures.py menu "$shot" || return 1
  echo "desktop test: the menu's picture is fine: $shot"
}

# The renderer's own check in a window: the sun's shadow, four samples a pixel and particles.
check_render() {
  local check=tests/RenderCheck/bin/Release/net10.0/RenderCheck.dll
  if [ ! -f "$check" ]; then
    echo "desktop test failed: $check is missing (build the solution in Release first)"
    return 1
  fi
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" env DOTNET_EnableDiagnostics=0 dotnet "$check" > out/render-check.log 2>&1
  local rc=$?
  grep -vE '^(ALSA|WARNING: AUDIO)' out/render-check.log
  if [ $rc -ne 0 ]; then
    echo "desktop test failed: the render check exited with code $rc"
    return 1
  fi
}

# A display that refuses the connection (an empty XAUTHORITY under an X server that checks it): exit 3 and one
# line, not a crash in the window library.
# The game's own exit code is kept in a file: xvfb-run's cleanup after a refused client can fail on its own
# (its exit code 5) and would hide it.
check_refused() {
  local data noauth refusedrc rc
  data=$(mktemp -d); noauth=$(mktemp); refusedrc=$(mktemp)
  timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" env XAUTHORITY="$noauth" DOTNET_EnableDiagnostics=0 \
    sh -c 'dotnet "$1" --windowed --seconds 2 --data-dir "$2"; echo $? > "$3"' refused "$dll" "$data/refused" "$refusedrc" \
    > out/desktop-refused.log 2>&1
  rc=$(cat "$refusedrc" 2>/dev/null)
  rc=${rc:-none}
  rm -rf "$noauth" "$refusedrc" "$data"
  grep -v '^xvfb-run: error: problem while cleaning up' out/desktop-refused.log > out/desktop-refused.log.kept
  mv out/desktop-refused.log.kept out/desktop-refused.log
  if [ "$rc" != 3 ] || [ "$(grep -c . out/desktop-refused.log)" -ne 1 ] || ! grep -q "refused" out/desktop-refused.log; then
    echo "desktop test failed: a refused display should end with code 3 and one line, it ended with code $rc:"
    cat out/desktop-refused.log
    return 1
  fi
  echo "desktop test: a refused display: $(cat out/desktop-refused.log)"
}

# The display lost while the game runs (its X server ends): the game saves, writes its report and ends with
# code 69 and one line in the log.
check_lost() {
  command -v Xvfb >/dev/null 2>&1 || return 0
  local lost xpid gpid rc
  lost=$(mktemp -d)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$lost/display" >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 100); do [ -s "$lost/display" ] && break; sleep 0.1; done
  DISPLAY=":$(cat "$lost/display")" DOTNET_EnableDiagnostics=0 timeout 120 dotnet "$dll" --windowed --size 1280x720 \
    --data-dir "$lost/data" --report "$lost/report.json" > out/desktop-lost.log 2>&1 &
  gpid=$!
  for _ in $(seq 600); do grep -qs "Singelton Created" "$lost/data/ridgehaul.log" && break; sleep 0.1; done
  sleep 1
  kill "$xpid"
  wait "$gpid"
  rc=$?
  wait "$xpid" 2>/dev/null
  if [ $rc -ne 69 ] || [ "$(grep -c 'display was lost' "$lost/data/ridgehaul.log")" -ne 1 ] \
     || ! grep -q '"exitCode": *69' "$lost/report.json" 2>/dev/null || [ ! -f "$lost/data/progress.txt" ]; then
    echo "desktop test failed: a lost display should end with code 69, one log line, the report and the progress saved; it ended with code $rc:"
    tail -n 20 out/desktop-lost.log
    rm -rf "$lost"
    return 1
  fi
  rm -rf "$lost"
  echo "desktop test: a display lost mid-run: exit 69, the report and the progress saved"
}

# The window changes while the game runs (F11, Alt+Enter, the options' window size, a resize from outside, a
# saved fullscreen): each picture spans the window, a real click on PLAY lands, and the cursor hides for keys.
check_window() {
  timeout 300 xvfb-run -a -s "-screen 0 1920x1080x24" python3 scripts/window-test.py "$dll" out > out/window-test.log 2>&1
  local rc=$?
  cat out/window-test.log
  if [ $rc -ne 0 ]; then
    echo "desktop test failed: the live window test ended with code $rc"
    return 1
  fi
}

# In the window: the options screen rebinds the throttle, the new key drives a free ride, F12 saves a
# screenshot, and a truck held against its brakes counts as stuck and is reset with R. The terminal carries
# only the game's own lines.
check_rebind() {
  local play rc
  play=$(mktemp -d)
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --windowed --size 1280x720 --data-dir "$play" --no-ads --script scripts/play/rebind-drive-reset.txt \
    > out/desktop-play.log 2>&1
  rc=$?
  local problem=""
  if [ $rc -ne 0 ]; then
    problem="the rebind, drive and reset script ended with code $rc"
  elif ! grep -q '^key.Accelerate=T ' "$play/options.cfg"; then
    problem="the new throttle key was not saved in options.cfg"
  elif ! ls "$play"/RidgeHaul-*.png >/dev/null 2>&1; then
    problem="F12 saved no screenshot in the data folder"
  elif grep -qE '^(ALSA lib|INFO:|WARNING:|AL lib)' out/desktop-play.log; then
    problem="library lines reached the terminal"
  fi
  rm -rf "$play"
  if [ -n "$problem" ]; then
    echo "desktop test failed: $problem"
    tail -n 40 out/desktop-play.log
    return 1
  fi
  echo "desktop test: a rebound key drove the truck, F12 saved a screenshot and R reset the stuck truck"
}

# The play scripts of the moments players remember, each in a window of its own, each keeping a screenshot in
# out/play/: backing out from under a level's start banner, walking the animal in by keys, the driver on foot
# round the parked truck, the careless player's wrecked truck brought to a stop and held, the widest truck
# through level 4's corner, the truck leant up a steep bank losing its drive and reset.
check_play() {
  if ! bash scripts/play-in-window.sh "$1"; then
    echo "desktop test failed: the play script $1 failed in the window"
    return 1
  fi
}

# The menus draw at their own 30 frames a second, whatever the frame cap (here 120): a frame of the menu takes
# at least a 30th of a second (a busy machine only makes frames longer).
check_pace() {
  local pace rc
  pace=$(mktemp -d)
  printf '# RidgeHaul options\nframecap=120\nvsync=0\n' > "$pace/options.cfg"
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --windowed --size 1280x720 --data-dir "$pace" --no-ads --seconds 5 --report "$pace/report.json" \
    > out/desktop-pace.log 2>&1
  rc=$?
  if [ $rc -ne 0 ]; then
    echo "desktop test failed: the menu pace run ended with code $rc"
    tail -n 40 out/desktop-pace.log
    rm -rf "$pace"
    return 1
  fi
  python3 - "$pace/report.json" <<'PY'
import json, sys
perf = json.load(open(sys.argv[1]))["perf"]
median = perf["frameMsMedian"]
print(f"desktop test: the menu's median frame {median:.1f} ms ({1000.0 / max(median, 1e-3):.1f} frames a second) with a frame cap of 120")
if median < 30.0:
    print("desktop test failed: the menu draws faster than its 30 frames a second"); sys.exit(1)
PY
  rc=$?
  rm -rf "$pace"
  return $rc
}

# The HUD's play scripts, each in a window of its own size (16:9 from the smallest to the largest, 4:3, 21:9):
# speed and gear by keys with the pedals put away, every corner and banner up at once, the edge arrow on the
# screen's edge, the goal arrow on the truck's roof, and the campaign's last delivery. Each run must pass its
# script and leave a real picture of the window's size in out/play-NAME.png.
check_hud() {
  local name=$1 size=$2 hud rc
  shift 2
  local -a extra=("$@")
  hud=$(mktemp -d)
  if [ "$name" = campaign-complete ]; then
    {
      printf 'RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=10\n'
      for i in 1 2 3 4 5 6 7 8 9; do printf 'LEVEL_STARS%d=3\nLEVEL_REMAINING_TIME%d=60\n' "$i" "$i"; done
      printf 'end 20\n'
    } > "$hud/progress.txt"
  fi
  rm -f "out/play-$name.png"
  timeout 600 xvfb-run -a -s "-screen 0 2560x1440x24" \
    dotnet "$dll" --windowed --size "$size" --data-dir "$hud" --no-ads "${extra[@]}" \
    --script "scripts/play/$name.txt" --screenshot "out/play-$name.png" > "out/play-$name.log" 2>&1
  rc=$?
  rm -rf "$hud"
  if [ $rc -ne 0 ]; then
    echo "desktop test failed: the play script $name ended with an error"
    tail -n 20 "out/play-$name.log"
    return 1
  fi
  if ! python3 - "out/play-$name.png" "$size" <<'PY'
import struct, sys
with open(sys.argv[1], "rb") as f:
    head = f.read(24)
w, h = struct.unpack(">II", head[16:24]) if head[:8] == b"\x89PNG\r\n\x1a\n" else (0, 0)
sys.exit(0 if f"{w}x{h}" == sys.argv[2] else 1)
PY
  then
    echo "desktop test failed: the play script $name left no screenshot of its window's size $size"
    return 1
  fi
  if ! python3 scripts/pictures.py menu "out/play-$name.png" > /dev/null; then
    echo "desktop test failed: the play script $name's screenshot is not a real picture"
    return 1
  fi
  echo "desktop test: the HUD's play script $name passed in a $size window: out/play-$name.png"
}

# Every check, the longest first so the last to start are the short ones; the report keeps this order.
jobs_list=(
  "hud-campaign-complete|check_hud campaign-complete 1280x720 --level 10 --autopilot"
  "play-wide-truck-level4|check_play wide-truck-level4"
  "play-autopilot-stands-still|check_play autopilot-stands-still"
  "rebind|check_rebind"
  "play-load-by-keys|check_play load-by-keys"
  "play-lean-on-bank|check_play lean-on-bank"
  "window|check_window"
  "play-walk-round-truck|check_play walk-round-truck"
  "play-arch-back-up|check_play arch-back-up"
  "hud-speed|check_hud hud-speed 1920x1080 --free-ride"
  "hud-corners|check_hud hud-corners 960x540 --free-ride"
  "hud-edge|check_hud hud-edge 1024x768 --free-ride"
  "hud-goal-arrow|check_hud hud-goal-arrow 2520x1080 --level 1"
  "render|check_render"
  "menu|check_menu"
  "pace|check_pace"
  "lost|check_lost"
  "refused|check_refused"
)
# A window takes one to two processors of software rendering; a window starved of them plays at a few frames
# a second, where the autopilot no longer drives as it does at the frame rate players see.
slots=${DESKTOP_TEST_JOBS:-$(( $(nproc) * 3 / 8 ))}
case "$slots" in ''|*[!0-9]*) echo "desktop test failed: DESKTOP_TEST_JOBS must be a whole number"; exit 1;; esac
[ "$slots" -lt 1 ] && slots=1

for entry in "${jobs_list[@]}"; do
  IFS='|' read -r name command <<<"$entry"
  while [ "$(jobs -rp | wc -l)" -ge "$slots" ]; do wait -n; done
  read -r -a words <<<"$command"
  ( started=$SECONDS; "${words[@]}"; rc=$?; echo "$rc $((SECONDS - started))" > "$checks/$name.rc"; exit $rc ) \
    > "$checks/$name.out" 2>&1 &
done
wait

failed=0; skipped=0
for entry in "${jobs_list[@]}"; do
  IFS='|' read -r name _ <<<"$entry"
  cat "$checks/$name.out"
  read -r rc took < "$checks/$name.rc" 2>/dev/null || { rc=1; took=?; }
  case "$rc" in
    0) echo "desktop check $name: passed in $took s" ;;
    77) skipped=1; echo "desktop check $name: skipped" ;;
    *) failed=1; echo "desktop check $name: FAILED (code $rc) after $took s" ;;
  esac
done
# No X server to be had: every check failed for it, the menu's says so.
if [ $skipped = 1 ]; then echo "desktop test skipped"; exit 77; fi
if [ $failed = 1 ]; then
  echo "desktop test failed"
  exit 1
fi
echo "desktop test passed: the menu's picture, the render check, a refused and a lost display, the window resized live, a rebound key drove the truck, F12 saved a screenshot and R reset the stuck truck, the play scripts passed in the window, the menu keeps its 30 frames a second"
exit 0
