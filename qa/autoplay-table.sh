#!/usr/bin/env bash
# The demo's closing line for every handcrafted level in both schemes at three window sizes, each
# run played in the game's window under a virtual screen, gathered into one table:
#
#   qa/autoplay-table.sh [TABLE.md]
#
# Each run is `--autoplay N --controls SCHEME --width W --height H --frames 36000`: the maze solver
# plays level N through the scheme's own input (the keys' eight directions, or swipes), the level's
# meter writes "autoplay: level N finished in T s; runner hidden H of F frames; stuck S s" at the
# finish, and the game ends a second later. The goals: hidden in at most 1 % of the frames and
# under half a second stuck. The exit code is 0 when every run finished within them.
#
# LEVELS, SCHEMES and SIZES narrow the table (LEVELS="1 5" SCHEMES=swipe SIZES=540x960); JOBS runs
# that many at once (2 unless given). Needs xvfb-run and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-}
levels=${LEVELS:-"1 2 3 4 5 6 7 8 9 10 11 12"}
schemes=${SCHEMES:-"joystick swipe"}
sizes=${SIZES:-"540x960 1280x720 2560x1080"}
jobs=${JOBS:-2}
work=$(mktemp -d /tmp/dervalo-autoplay-table.XXXXXX)
trap 'rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb)" >&2; exit 2; }
dotnet build src/Dervalo.Desktop -c Release -v quiet -nologo >/dev/null

run_one() {
    local level=$1 scheme=$2 size=$3 work=$4
    local w=${size%x*} h=${size#*x} name="$level-$scheme-$size"
    xvfb-run -a -s "-screen 0 2600x1100x24 -noreset" \
        dotnet run --no-build --project src/Dervalo.Desktop -c Release -- \
        --data-dir "$work/$name" --no-services --accept-consent --seed 1 \
        --autoplay "$level" --controls "$scheme" --width "$w" --height "$h" --frames 36000 \
        >"$work/$name.log" 2>&1 || true
}
export -f run_one

for level in $levels; do for scheme in $schemes; do for size in $sizes; do
    echo "$level $scheme $size"
done; done; done | xargs -P "$jobs" -L 1 bash -c 'run_one "$0" "$1" "$2" '"$work"

failed=0
{
    echo "| level | scheme | window | finished in | runner hidden | of frames | hidden share | stuck | goals |"
    echo "|---:|---|---|---:|---:|---:|---:|---:|---|"
    for level in $levels; do for scheme in $schemes; do for size in $sizes; do
        log="$work/$level-$scheme-$size.log"
        line=$(grep -o 'autoplay: level .*' "$log" | tail -n 1 || true)
        if [[ $line =~ finished\ in\ ([0-9.]+)\ s\;\ runner\ hidden\ ([0-9]+)\ of\ ([0-9]+)\ frames\;\ stuck\ ([0-9.]+)\ s ]]; then
            t=${BASH_REMATCH[1]} hid=${BASH_REMATCH[2]} frames=${BASH_REMATCH[3]} stuck=${BASH_REMATCH[4]}
            share=$(awk -v a="$hid" -v b="$frames" 'BEGIN { printf "%.2f %%", b ? 100 * a / b : 0 }')
            ok=$(awk -v a="$hid" -v b="$frames" -v s="$stuck" 'BEGIN { print (a * 100 <= b && s < 0.5) ? "met" : "MISSED" }')
            [[ $ok == met ]] || failed=1
            echo "| $level | $scheme | $size | $t s | $hid | $frames | $share | $stuck s | $ok |"
        else
            failed=1
            echo "| $level | $scheme | $size | - | - | - | - | - | NO LINE (see below) |"
            echo "$level $scheme $size: $(tail -n 3 "$log" | tr '\n' ' ')" >>"$work/missing"
        fi
    done; done; done
    [[ -f $work/missing ]] && { echo; cat "$work/missing"; }
} | tee "${out:-/dev/null}"
exit $failed
