#!/usr/bin/env bash
# Builds RidgeHaul and runs every test in two stages. Stage 1: the in-process suites, both projects at once, and
# the code format check.
# Stage 2, once stage 1 is over: the tests that run the whole game in child processes (the levels, the long
# plays, the determinism runs, the allocation check, the installer; the Stage=Processes trait), then the desktop
# window test under Xvfb. Installs what a fresh machine lacks. Ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

log() { printf '%s\n' "$*" >&2; }

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || need_pkgs+=(libgl1 libgl1-mesa-dri)
# The installer's tests validate its metadata and menu entry with the standard tools.
command -v appstreamcli >/dev/null 2>&1 || need_pkgs+=(appstream)
command -v desktop-file-validate >/dev/null 2>&1 || need_pkgs+=(desktop-file-utils)
# The live window test clicks and types through the XTEST extension and reads the cursor through XFIXES.
[ -e /usr/lib/x86_64-linux-gnu/libXtst.so.6 ] || need_pkgs+=(libxtst6)
[ -e /usr/lib/x86_64-linux-gnu/libXfixes.so.3 ] || need_pkgs+=(libxfixes3)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    log "Installing ${need_pkgs[*]} ..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}") >/dev/null 2>&1 \
      || log "warning: could not install ${need_pkgs[*]}"
  else
    log "warning: ${need_pkgs[*]} missing and not root; the desktop test may be skipped"
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# No runtime diagnostic sockets: a test process that is killed would leave its socket in the temp folder.
export DOTNET_EnableDiagnostics=0

passed=0; failed=0; skipped=0
results="$root/out/test-results"
rm -rf "$results"; mkdir -p "$results"

if ! dotnet build RidgeHaul.slnx -c Release -nologo -clp:ErrorsOnly > "$results/build.log" 2>&1; then
  cat "$results/build.log" >&2
  echo "0 passed, 1 failed"
  exit 1
fi

# One run of dotnet test into out/test-results/NAME.log and NAME.trx.
run_suite() {
  local name=$1 proj=$2; shift 2
  dotnet test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" \
    > "$results/$name.log" 2>&1
}

# Adds up a finished suite's counts (a log without its summary line counts as one failure).
count_suite() {
  local name=$1 line f p s
  line=$(grep -E '(Passed|Failed)!? +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$results/$name.log" | tail -n 1)
  if [ -z "$line" ]; then
    cat "$results/$name.log" >&2
    failed=$((failed + 1))
    return
  fi
  grep -E '^\s+Failed |Error Message|Assert' "$results/$name.log" >&2 || true
  f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")
  p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
  s=$(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$line")
  log "$name: $line"
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
}

processes="Stage=Processes"

# Stage 1: the in-process suites, side by side, and beside them the code's layout: `dotnet format` finds nothing
# to change (whitespace, the order of the usings, the style the .editorconfig sets). It counts as one test.
stage=$SECONDS
run_suite Platform.Tests tests/Platform.Tests & platform=$!
run_suite Game.Tests tests/Game.Tests --filter "Stage!=Processes" & game=$!
dotnet format RidgeHaul.slnx --verify-no-changes --no-restore > "$results/format.log" 2>&1 & format=$!
wait $platform; wait $game
count_suite Platform.Tests
count_suite Game.Tests
if wait $format; then
  passed=$((passed + 1)); log "code format: clean"
else
  failed=$((failed + 1)); log "code format: FAILED (run: dotnet format RidgeHaul.slnx)"; grep -E 'error|warning' "$results/format.log" | head -n 40 >&2
fi
log "stage 1 (in-process suites): $((SECONDS - stage)) s"

# Stage 2: the game in child processes, headless, then the desktop test's windows on their own: a window plays in
# real time, and a machine shared with a dozen headless games drops it to a few frames a second.
stage=$SECONDS
run_suite Game.Processes tests/Game.Tests --filter "$processes"
count_suite Game.Processes
log "stage 2, the game in child processes: $((SECONDS - stage)) s"
windows=$SECONDS
if [ -x scripts/desktop-test.sh ]; then
  if bash scripts/desktop-test.sh > "$results/desktop.log" 2>&1; then
    passed=$((passed + 1)); log "desktop window test: passed"
  else
    rc=$?
    if [ $rc = 77 ]; then skipped=$((skipped + 1)); log "desktop window test: skipped"; cat "$results/desktop.log" >&2
    else failed=$((failed + 1)); log "desktop window test: FAILED"; cat "$results/desktop.log" >&2; fi
  fi
fi
log "stage 2, the windows: $((SECONDS - windows)) s"

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" = 0 ]
