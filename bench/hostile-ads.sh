#!/usr/bin/env bash
# Runs the game headless against bench/hostile-ads.py for a while and prints its peak resident memory.
# Every image the hostile ad list names is an attack (gzip bombs, endless and crawling bodies, a body
# just under 32 MiB, PNGs claiming 16 Mpx); the game must come out of it with its memory in bounds.
#
#   bench/hostile-ads.sh [SECONDS] [EXECUTABLE_DLL]
#
# SECONDS (default 45) is how long the game runs; EXECUTABLE_DLL defaults to the built Debug game
# (build it first: dotnet build Shimmora.sln). Prints "peak RSS: N MB" and what the cache kept.
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
seconds=${1:-45}
dll=${2:-$root/src/Shimmora/bin/Debug/net10.0/Shimmora.dll}
[ -f "$dll" ] || { echo "No game at $dll: build first." >&2; exit 2; }

work=$(mktemp -d)
server_pid=""
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"' EXIT

python3 "$root/bench/hostile-ads.py" > "$work/server.txt" &
server_pid=$!
for _ in $(seq 100); do
    [ -s "$work/server.txt" ] && break
    sleep 0.1
done
url=$(head -n 1 "$work/server.txt")
[ -n "$url" ] || { echo "The hostile server did not start." >&2; exit 1; }

/usr/bin/time -f "%M" -o "$work/rss.txt" \
    dotnet exec "$dll" --data-dir "$work/data" --servers "$url" --headless --lang en --frames $((seconds * 60)) \
    > "$work/out.txt" 2>&1
rc=$?
echo "exit code: $rc"
echo "peak RSS: $(( $(tail -n 1 "$work/rss.txt") / 1024 )) MB"
echo "cached: $(ls -A "$work/data/cache" 2>/dev/null | tr '\n' ' ')"
grep -c "not cached" "$work/out.txt" | sed 's/^/images refused: /'
