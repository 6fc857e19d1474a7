#!/usr/bin/env bash
# A rebound key in a level, across a restart, in the window: the first run plays qa/rebind.qa (W's
# place in "move up" goes to I) and exits; the second starts the game afresh on the same data
# folder, goes into level 1 from the start screen with the keys, holds W, then I, and takes a
# picture after each. W no longer moves the runner, I does: the script prints how many pixels each
# hold changed and fails when W moved the view or I did not.
#   qa/rebind-run.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-/tmp/dervalo-rebind-run}
rm -rf "$out"
mkdir -p "$out"
for tool in xvfb-run xdotool import compare; do
    command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 2; }
done
dotnet build src/Dervalo.Desktop -c Release -v quiet -nologo >/dev/null

xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash -s "$out" <<'INSIDE' || true
set -u
out=$1
dotnet run --no-build --project src/Dervalo.Desktop -c Release -- \
    --data-dir "$out/data" --no-services --consent required --controls joystick \
    --script qa/rebind.qa --screenshot "$out/keys-page.png" --frames 5 >"$out/first.out" 2>&1
echo "first run: exit $?"
dotnet run --no-build --project src/Dervalo.Desktop -c Release -- \
    --data-dir "$out/data" --no-services --consent required --controls joystick >"$out/second.out" 2>&1 &
game=$!
window=$(xdotool search --sync --name '^Dervalo$' | head -n 1)
xdotool mousemove --window "$window" 1270 10
sleep 3
xdotool key --delay 150 Down Return
sleep 2
xdotool key --delay 150 Down Return
sleep 5
import -window root "$out/0-in-level.png"
xdotool keydown w; sleep 1.5; xdotool keyup w
sleep 0.5
import -window root "$out/1-after-w.png"
xdotool keydown i; sleep 1.5; xdotool keyup i
sleep 0.5
import -window root "$out/2-after-i.png"
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
INSIDE

grep -h 'steps,' "$out/first.out" || true
grep -h 'keys:' "$out/data/dervalo.log" || true
w=$(compare -metric AE -fuzz 8% "$out/0-in-level.png" "$out/1-after-w.png" /dev/null 2>&1 || true)
i=$(compare -metric AE -fuzz 8% "$out/1-after-w.png" "$out/2-after-i.png" /dev/null 2>&1 || true)
echo "pixels changed while W was held: $w; while I was held: $i (of 921600)"
awk -v w="${w%% *}" -v i="${i%% *}" 'BEGIN { exit (w < 20000 && i > 100000) ? 0 : 1 }'
