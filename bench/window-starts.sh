#!/usr/bin/env bash
# Starts the game in a real window many times, each under a fresh X server, while busy loops load every
# core, and counts the starts that crash. A fresh server per start matters: the crash this guards against
# is a race with the server's reset after its last client leaves.
#
#   bench/window-starts.sh [STARTS] [BUSY_LOOPS] [EXECUTABLE]
#
# STARTS defaults to 50, BUSY_LOOPS to the number of cores (0: no load), EXECUTABLE to the built Debug
# executable (build it first: dotnet build Shimmora.sln). Exits nonzero when any start failed.
set -u
ulimit -c 0  # a crash counts by its exit code; no core files left behind

root=$(cd "$(dirname "$0")/.." && pwd)
starts=${1:-50}
loops=${2:-$(nproc)}
exe=${3:-$root/src/Shimmora/bin/Debug/net10.0/Shimmora}
[ -x "$exe" ] || { echo "No executable at $exe: build first." >&2; exit 2; }

work=$(mktemp -d)
busy=()
stop_load() {
    for pid in "${busy[@]}"; do kill "$pid" 2>/dev/null; done
    for pid in "${busy[@]}"; do wait "$pid" 2>/dev/null; done
    busy=()
}
trap 'stop_load; rm -rf "$work"' EXIT
trap 'exit 130' INT TERM

for ((i = 0; i < loops; i++)); do
    yes > /dev/null &
    busy+=($!)
done
sleep 1

ok=0; crashed=0; failed=0
for ((i = 1; i <= starts; i++)); do
    xvfb-run -a -s "-screen 0 1080x1920x24" \
        "$exe" --data-dir "$work/run$i" --offline --lang en --frames 3 \
        > "$work/out$i.txt" 2>&1
    rc=$?
    case $rc in
        0) ok=$((ok + 1)) ;;
        134 | 135 | 139) crashed=$((crashed + 1)); echo "start $i: crashed (exit $rc)"; tail -n 3 "$work/out$i.txt" ;;
        *) failed=$((failed + 1)); echo "start $i: failed (exit $rc)"; tail -n 3 "$work/out$i.txt" ;;
    esac
done
stop_load

echo "starts: $starts  busy loops: $loops  ok: $ok  crashed: $crashed  failed cleanly: $failed"
[ $((crashed + failed)) -eq 0 ]
