#!/usr/bin/env bash
# A keyboard player's run of level 1 (LEVEL=2..5 for the others of the first page) in joystick mode, in the game's window on a virtual screen.
# bench/Dervalo.KeyDriver makes the plan: the keys (W, A, S, D) the solver's way takes, each press
# and release timed, checked headless as recorded and shaken by 30 ms either way. Then the game
# starts in a window of its own virtual screen with a fresh data folder, and xdotool plays it as a
# player would: Down and Enter for PLAY, Down and Enter for LEVEL 1, then the plan's keys. The
# level's meter writes "play: level 1 finished in T s; runner hidden H of F frames; stuck S s,
# longest L s" to the game's log at the finish.
#
#   qa/keyboard-run.sh [OUT_DIR]      (default /tmp/dervalo-keyboard-run)
#
# OUT_DIR gets the plan (plan.txt, keys.txt), the game's log and frame log, and pictures of the
# window taken every two seconds (shot-NN.png). The exit code is 0 when the run finished with no
# stretch stuck. Needs xvfb-run, xdotool and ImageMagick's import (apt-get install xvfb xdotool
# imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-/tmp/dervalo-keyboard-run}
level=${LEVEL:-1}
rm -rf "$out"
mkdir -p "$out"
for tool in xvfb-run xdotool import; do
    command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 2; }
done
dotnet build src/Dervalo.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Dervalo.KeyDriver -c Release -v quiet -nologo >/dev/null
dotnet run --no-build -c Release --project bench/Dervalo.KeyDriver -- --level "$level" --out "$out/keys.txt" 2>/dev/null | grep -v ' INFO ' | tee "$out/plan.txt"

# Inside the virtual screen: the game, then the keys. There is no window manager, so the keyboard
# goes to the window under the pointer.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash -s "$out" "$level" <<'INSIDE' || true
set -u
out=$1 level=$2
dotnet run --no-build --project src/Dervalo.Desktop -c Release -- \
    --data-dir "$out/data" --no-services --accept-consent --controls joystick \
    --frame-log "$out/frames.log" >"$out/game.out" 2>&1 &
game=$!
window=$(xdotool search --sync --name '^Dervalo$' | head -n 1)
xdotool mousemove --window "$window" 1270 10
# The boot splash, then the start screen.
sleep 7
xdotool key --delay 150 Down Return
sleep 2
# The first arrow on the level page rings LEVEL 1, and each Right the next card of the page.
xdotool key --delay 150 Down
for ((i = 1; i < level; i++)); do xdotool key --delay 150 Right; done
xdotool key Return
sleep 5
import -window root "$out/shot-00.png"
date '+%H:%M:%S.%3N' >"$out/keys-started"
xdotool "$out/keys.txt" &
keys=$!
n=1
while kill -0 "$keys" 2>/dev/null; do
    sleep 2
    import -window root "$(printf '%s/shot-%02d.png' "$out" "$n")"
    n=$((n + 1))
done
sleep 2
import -window root "$(printf '%s/shot-%02d.png' "$out" "$n")"
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
INSIDE

cp "$out/data/dervalo.log" "$out/dervalo.log" 2>/dev/null || true
line=$(grep -o "play: level $level .*" "$out/dervalo.log" | tail -n 1 || true)
if [[ -z $line ]]; then
    echo "the run did not reach the finish; see $out/dervalo.log and the pictures in $out" >&2
    exit 1
fi
echo "$line"
echo "(the level loaded at $(grep -o '[0-9:.]* INFO scene 1 (level0) loaded' "$out/dervalo.log" | tail -n 1 | cut -d' ' -f1), the first key went down at $(cat "$out/keys-started"), the finish at $(grep "play: level $level " "$out/dervalo.log" | tail -n 1 | cut -d' ' -f2))"
awk -v p="$(sed -n 's/.*stuck \([0-9.]*\) s, longest \([0-9.]*\) s.*/\2/p' <<<"$line")" 'BEGIN { exit (p < 0.1) ? 0 : 1 }'
