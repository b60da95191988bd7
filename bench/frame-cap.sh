#!/usr/bin/env bash
# CPU time per second of wall time, with the default frame cap and with no cap, side by side in one run, for
# the main menu and for a free ride, in a real window under Xvfb (the software renderer). Each case runs a
# short and a long game, A B A B, and takes the difference, so the start-up's cost drops out:
#   cores = (cpu_long - cpu_short) / (wall_long - wall_short)
# Prints the median and the spread (min..max) of the repeats. Usage: bench/frame-cap.sh [--against DLL] [REPEATS [CAP...]]
# where each CAP is default (the cap a new player gets), unlimited, or a frame cap of the options (30, 60, ...).
# With --against another build of the game (e.g. an older one) takes turns with this one, each with the caps given,
# and the ratio of their cores is printed round by round.
set -euo pipefail
cd "$(dirname "$0")/.."
against=""
if [ "${1:-}" = "--against" ]; then
  [ -f "${2:-}" ] || { echo "frame-cap: --against needs the game's DLL" >&2; exit 2; }
  against=$(realpath "$2")
  shift 2
fi
repeats=${1:-3}
shift || true
caps=("$@")
[ ${#caps[@]} -gt 0 ] || caps=(default unlimited)
case "$repeats" in ''|*[!0-9]*) echo "frame-cap: REPEATS must be a whole number" >&2; exit 2;; esac
command -v xvfb-run >/dev/null || { echo "frame-cap: xvfb-run is needed" >&2; exit 77; }
dotnet build src/RidgeHaul/RidgeHaul.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
dll=src/RidgeHaul/bin/Release/net10.0/RidgeHaul.dll
python3 - "$dll" "$against" "$repeats" "${caps[@]}" <<'PY'
import os, resource, statistics, subprocess, sys, tempfile, time
dll, against, repeats, caps = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4:]
builds = [dll] + ([against] if against else [])

def run(dll, extra, seconds, cap):
    d = tempfile.mkdtemp(prefix="rh-cap-")
    if cap != "default":
        with open(os.path.join(d, "options.cfg"), "w") as f:
            f.write(f"# RidgeHaul options\nframecap={cap}\nvsync=0\n")
    before = resource.getrusage(resource.RUSAGE_CHILDREN)
    t = time.monotonic()
    subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--windowed", "--size", "1280x720",
                    "--no-ads", "--data-dir", d, "--seconds", str(seconds)] + extra,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    wall = time.monotonic() - t
    after = resource.getrusage(resource.RUSAGE_CHILDREN)
    cpu = (after.ru_utime - before.ru_utime) + (after.ru_stime - before.ru_stime)
    subprocess.run(["rm", "-rf", d])
    return cpu, wall

cases = [("menu", []), ("free ride", ["--free-ride"])]
print(f"{'case':<10} {'cap':<9} {'build':<50} cores used (median, min..max of {repeats})")
for name, extra in cases:
    results = {(b, c): [] for b in builds for c in caps}
    for r in range(repeats):
        # A B, then B A: both builds see the machine's load alike.
        for b in (builds if r % 2 == 0 else builds[::-1]):
            for cap in caps:
                c1, w1 = run(b, extra, 8, cap)
                c2, w2 = run(b, extra, 28, cap)
                results[(b, cap)].append((c2 - c1) / max(1e-3, w2 - w1))
    for cap in caps:
        for b in builds:
            v = results[(b, cap)]
            print(f"{name:<10} {cap:<9} {b[-50:]:<50} {statistics.median(v):.2f} ({min(v):.2f}..{max(v):.2f})", flush=True)
        if against:
            ratios = [x / max(1e-9, y) for x, y in zip(results[(dll, cap)], results[(against, cap)])]
            print(f"{name:<10} {cap:<9} {'this build per the other, round by round':<50} {statistics.median(ratios):.2f} ({min(ratios):.2f}..{max(ratios):.2f})", flush=True)
PY
