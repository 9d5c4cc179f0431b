#!/usr/bin/env bash
# Plays short sessions in a real window while busy loops load every core, and counts the ones that
# crash. Each session gets a fresh X server and data folder, starts the game (with its built-in
# servers), picks the first character, taps an item, saves a slot in the save dialog, closes the dialog
# and quits: by the exit popup's Quit (even sessions) or by asking the window to close (odd ones).
# Afterwards the save file must hold exactly one slot in all five lists.
#
#   bench/window-sessions.sh [SESSIONS] [WORKERS] [BUSY_LOOPS] [FIRST_DISPLAY] [EXECUTABLE]
#
# SESSIONS defaults to 20, WORKERS (sessions side by side, each on its own display) to 1, BUSY_LOOPS to
# the number of cores (0: no load), FIRST_DISPLAY to 80, EXECUTABLE to the built Debug executable
# (build first: dotnet build Shimmora.sln); TMPDIR the folder for the sessions' data, KEEP where a failed
# session's data, output and (for a hang) screen are kept. Needs Xvfb, xdotool and python3. Exits nonzero when any
# session crashed, hung or lost its slot.
set -u
ulimit -c 0  # a crash counts by its exit code; no core files left behind

root=$(cd "$(dirname "$0")/.." && pwd)
sessions=${1:-20}
workers=${2:-1}
loops=${3:-$(nproc)}
first_display=${4:-80}
exe=${5:-$root/src/Shimmora/bin/Debug/net10.0/Shimmora}
[ -x "$exe" ] || { echo "No executable at $exe: build first." >&2; exit 2; }
close="$root/bench/x-close.py"
keep=${KEEP:-${TMPDIR:-/tmp}/window-sessions-failed}

work=$(mktemp -d "${TMPDIR:-/tmp}/window-sessions.XXXXXX")
busy=()
stop_load() {
    for pid in "${busy[@]}"; do kill "$pid" 2>/dev/null; done
    for pid in "${busy[@]}"; do wait "$pid" 2>/dev/null; done
    busy=()
}
trap 'stop_load; rm -rf "$work"' EXIT
trap 'exit 130' INT TERM

# reference 720x1280 coordinates to the screen of a 1080x1920 server, where the window sits at (81,144), scale 1.275
tap() { xdotool mousemove $((81 + $1 * 1275 / 1000)) $((144 + $2 * 1275 / 1000)); sleep 0.05; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }

# waits up to $2 seconds for the log $1 to hold the text $3
wait_log() {
    local t
    for ((t = 0; t < $2 * 10; t++)); do
        grep -q -- "$3" "$1" 2>/dev/null && return 0
        sleep 0.1
    done
    return 1
}

# one session; prints one line: "ok", "crashed ...", "hung ..." or "lost ..."
session() {
    local i=$1 display=$2
    local dir=$work/s$i log=$work/s$i/data/Shimmora.log out=$work/out$i.txt
    export DISPLAY=:$display
    Xvfb ":$display" -screen 0 1080x1920x24 -nolisten tcp > /dev/null 2>&1 &
    local xvfb=$!
    local t
    for ((t = 0; t < 100; t++)); do xdpyinfo > /dev/null 2>&1 && break; sleep 0.1; done

    "$exe" --data-dir "$dir" --lang en > "$out" 2>&1 &
    local game=$!
    local verdict=""
    if ! wait_log "$log" 90 "DataManager"; then
        verdict="hung (no game screen)"
    else
        # under load a tap can come before its screen is up: the steps are tried again until the slot is
        # in the save file (on the game screen the first character's taps land on the stage and the grid)
        local step
        sleep 2
        for ((step = 0; step < 8; step++)); do
            grep -q SAVE_IMAGE "$dir/data/save.json" 2> /dev/null && break
            tap 500 735; sleep 0.7   # the first character: girl
            tap 360 957; sleep 2.5   # start
            tap 366 937; sleep 1     # a top from the grid
            tap 449 28; sleep 1.5    # the save dialog
            tap 167 389; sleep 3.5   # save into a slot
        done
        tap 628 239; sleep 1         # close the dialog
        # under load a step can take seconds: the quit is asked again until the game has gone
        local try
        for ((try = 0; try < 10; try++)); do
            if ((i % 2 == 0)); then
                # the exit popup (every other try: a popup that came late would be closed again)
                ((try % 2 == 0)) && { xdotool key Escape; sleep 2; }
                tap 524 1087   # its Quit
            else
                "$close" "$(xdotool search --name Shimmora | head -1)"
            fi
            for ((t = 0; t < 60; t++)); do kill -0 "$game" 2> /dev/null || break 2; sleep 0.1; done
        done
    fi
    for ((t = 0; t < 300; t++)); do kill -0 "$game" 2> /dev/null || break; sleep 0.1; done
    if kill -0 "$game" 2> /dev/null; then
        [ -z "$verdict" ] && verdict="hung (did not quit)"
        import -window root "$dir/hung.png" 2> /dev/null
        kill -TERM "$game"; sleep 3; kill -KILL "$game" 2> /dev/null
    fi
    wait "$game"
    local rc=$?
    kill "$xvfb" 2> /dev/null; wait "$xvfb" 2> /dev/null
    case $rc in
        134 | 135 | 136 | 137 | 139) verdict="crashed (exit $rc)" ;;
        0) ;;
        *) [ -z "$verdict" ] && verdict="failed (exit $rc)" ;;
    esac
    if [ -z "$verdict" ] && grep -q "Unhandled exception" "$out"; then verdict="crashed (unhandled exception)"; fi
    if [ -z "$verdict" ]; then
        local slots
        slots=$(python3 - "$dir/data/save.json" << 'PY'
import json, sys
try:
    entries = json.load(open(sys.argv[1]))["entries"]
    keys = ["PLAY_MODE", "RAST_CHAR", "PLAY_BG", "DATA_KEY_CHARACTER", "SAVE_IMAGE"]
    print(",".join(str(len(entries[k]["value"])) if k in entries else "-" for k in keys))
except Exception as e:
    print("unreadable: %s" % e)
PY
)
        [ "$slots" = "1,1,1,1,1" ] || verdict="lost (slot lists $slots: play modes, characters, backgrounds, records, pictures)"
    fi
    if [ -n "$verdict" ]; then
        # kept for a look: the data folder, the output and, for a hang, the screen
        mkdir -p "$keep"
        cp -r "$dir" "$keep/session$i" 2> /dev/null; cp "$out" "$keep/session$i.txt" 2> /dev/null
        echo "session $i: $verdict (kept in $keep/session$i)"
        tail -n 3 "$out" | sed 's/^/    /'
    else
        echo "session $i: ok"
        rm -rf "$dir" "$out"
    fi
}

for ((i = 0; i < loops; i++)); do
    yes > /dev/null &
    busy+=($!)
done
sleep 1

worker() {
    local w=$1 i
    for ((i = w; i <= sessions; i += workers)); do
        session "$i" $((first_display + w - 1))
    done
}
pids=()
for ((w = 1; w <= workers; w++)); do
    worker "$w" > "$work/worker$w.txt" &
    pids+=($!)
done
wait "${pids[@]}"
for ((w = 1; w <= workers; w++)); do cat "$work/worker$w.txt"; done | sort -t' ' -k2 -n | grep -v ': ok$' || true
stop_load

results=$(cat "$work"/worker*.txt | grep '^session')
ok=$(grep -c ': ok$' <<< "$results")
crashed=$(grep -c ': crashed' <<< "$results")
hung=$(grep -c ': hung' <<< "$results")
lost=$(grep -c ': lost' <<< "$results")
failed=$(grep -c ': failed' <<< "$results")
echo "sessions: $sessions  workers: $workers  busy loops: $loops  ok: $ok  crashed: $crashed  hung: $hung  lost slot: $lost  failed cleanly: $failed"
[ "$ok" -eq "$sessions" ]
