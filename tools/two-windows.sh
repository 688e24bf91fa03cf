#!/usr/bin/env bash
# A private game between two real game windows on one machine, under Xvfb (MODE=public: a public
# game between the same two windows, found by matchmaking).
#
# Window A hosts the machine's own server and a private room; window B is started on its own data
# folder, and the invitation link reaches it through the desktop's link handler (xdg-open), as a
# link clicked in a chat would. Both play the game to its results; one sends a reaction. Screenshots
# of both windows are written at each step.
#
#   tools/two-windows.sh [OUT]        OUT: folder for the screenshots (default ./two-windows-shots)
#   MODE=public tools/two-windows.sh [OUT]
#
# Everything runs under throwaway HOME, XDG_DATA_HOME and XDG_CONFIG_HOME folders, so the real
# desktop's link handler, mime settings and Murnavi data are never touched. KEEP=1 keeps them.
# Needs: dotnet, Xvfb (xvfb), xdotool, setxkbmap (x11-xkb-utils), xdg-open and xdg-mime
# (xdg-utils), import (imagemagick), xclip, python3.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mkdir -p "${1:-two-windows-shots}" && cd "${1:-two-windows-shots}" && pwd)

missing=()
for tool in dotnet Xvfb xdotool setxkbmap xdg-open xdg-mime import xclip python3; do
    command -v "$tool" >/dev/null || missing+=("$tool")
done
if ((${#missing[@]})); then
    echo "missing: ${missing[*]} (apt-get install xvfb xdotool x11-xkb-utils xdg-utils imagemagick xclip python3)" >&2
    exit 2
fi

WORK=$(mktemp -d -t murnavi-two-windows-XXXXXX)
export HOME=$WORK/home XDG_DATA_HOME=$WORK/home/.local/share XDG_CONFIG_HOME=$WORK/home/.config
unset MURNAVI_SERVER MURNAVI_SERVER_KEY MURNAVI_SERVER_DATA XDG_CURRENT_DESKTOP DESKTOP_SESSION BROWSER
mkdir -p "$XDG_DATA_HOME" "$XDG_CONFIG_HOME"
pids=()
cleanup() {
    local p
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    sleep 1
    for p in "${pids[@]}"; do kill -9 "$p" 2>/dev/null || true; done
    if [[ "${KEEP:-0}" == 1 ]]; then echo "kept $WORK"; else rm -rf "$WORK"; fi
}
trap cleanup EXIT

say() { printf '%s  %s\n' "$(date +%T)" "$*"; }
fail() { say "FAILED: $*"; exit 1; }

# ---- the game, built once
say "building the game"
dotnet build "$ROOT/src/Murnavi.Desktop" -v q -nologo >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log"; exit 1; }
GAME=$ROOT/src/Murnavi.Desktop/bin/Debug/net10.0/murnavi

# ---- a screen wide enough for both windows side by side
exec 3>"$WORK/display"
Xvfb -displayfd 3 -screen 0 2560x720x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do [[ -s "$WORK/display" ]] && break; sleep 0.1; done
export DISPLAY=:$(head -1 "$WORK/display")
say "Xvfb on $DISPLAY"

# ---- invitation links open Murnavi (in the throwaway HOME only)
"$GAME" --register-links
[[ "$(xdg-mime query default x-scheme-handler/murnavi)" == murnavi-links.desktop ]] || fail "the link handler is not registered"

# ---- helpers
# wait_for WHAT SECONDS COMMAND...: retries the command every half second.
wait_for() {
    local what=$1 seconds=$2
    shift 2
    for _ in $(seq $((seconds * 2))); do "$@" && return 0; sleep 0.5; done
    fail "timed out waiting for $what"
}
logged() { grep -aq -- "$2" "$WORK/$1/engine.log" 2>/dev/null; }
window_of() { xdotool search --all --pid "$1" --name Murnavi 2>/dev/null | head -1; }
has_window() { [[ -n "$(window_of "$1")" ]]; }
move_to() {
    xdotool windowmove "$1" "$2" 0
    sleep 0.3
    [[ "$(xdotool getwindowgeometry "$1" | sed -n 's/.*Position: \([0-9-]*\),.*/\1/p')" == "$2" ]]
}
# click WINDOW X Y (window pixels, 1280x720)
# CLICK_SHOTS=1 keeps a picture of the window after every click in the work folder.
clicks=0
click() {
    # Clicks go to the topmost window under the pointer, and keys to the focused one: raise and focus it.
    xdotool windowraise "$1"
    xdotool windowfocus --sync "$1"
    xdotool mousemove --window "$1" "$2" "$3" click 1
    sleep "${4:-0.8}"
    clicks=$((clicks + 1))
    if [[ "${CLICK_SHOTS:-0}" == 1 ]]; then import -window "$1" "$WORK/click-$clicks.png"; fi
}
shot() {
    import -window "$WA" "$OUT/$1-A.png"
    import -window "$WB" "$OUT/$1-B.png"
    say "screenshots $1-A.png $1-B.png"
}

# start FOLDER PLAYER X: a window on data folder FOLDER at X, signed in as the guest PLAYER, on the menu.
start() {
    local name=$1 player=$2 x=$3 pid w
    mkdir -p "$WORK/$name"
    # These players have played the first-time tutorial, so the menu opens on its buttons.
    printf '{ "MV_FTUE_COMPLETED": 1 }\n' >"$WORK/$name/preferences.json"
    "$GAME" --data "$WORK/$name" >"$WORK/$name.out" 2>&1 &
    pid=$!
    pids+=("$pid")
    wait_for "window $name" 60 has_window "$pid"
    w=$(window_of "$pid")
    wait_for "the account choice in $name" 60 logged "$name" "scene loaded: Starter"
    # The toolkit centres its window once it is up: move it aside after that, side by side.
    wait_for "window $name at x=$x" 20 move_to "$w" "$x"
    sleep 2
    click "$w" 640 570              # play as a guest
    click "$w" 640 386 0.3          # the name field
    xdotool type --delay 60 "$player"
    click "$w" 700 535              # start playing
    wait_for "the menu in $name" 60 logged "$name" "scene loaded: MainMenu"
    sleep 3
    click "$w" 258 133              # close the news shown once after sign-in
    eval "W$name=$w"
}

# ---- private: window A hosts the machine's server and a private room
private_setup() {
    say "window A"
    start A Amal 0
    click "$WA" 710 408                  # private room
    click "$WA" 640 366 2                # create a room
    wait_for "the room code" 20 logged A "Random Match ID: "
    CODE=$(grep -a "Random Match ID: " "$WORK/A/engine.log" | tail -1 | sed 's/.*Random Match ID: //' | tr -dc 0-9)
    click "$WA" 1040 208                 # copy the code
    COPIED=$(timeout 3 xclip -o -selection clipboard || true)
    [[ "$COPIED" == "$CODE" ]] || fail "the clipboard holds '$COPIED', not the code $CODE"
    click "$WA" 640 488                  # close the copied popup
    say "room $CODE"

    # ---- window B: its own data folder, on the menu; the link comes through xdg-open
    say "window B"
    start B Badr 1280
    LINK="murnavi://join?private_room=$CODE"
    say "xdg-open $LINK"
    xdg-open "$LINK" >"$WORK/xdg-open.out" 2>&1 || fail "xdg-open: $(cat "$WORK/xdg-open.out")"
    wait_for "the link in B" 20 logged B "Recieved DeepLink: $LINK"
    wait_for "B in the room" 30 logged B "scene loaded: PrivateRoom"
    sleep 3
    shot 1-lobby
    GAME_SCENE=PrivateGameOnline
}

# ---- public: both windows press play; the second finds the first's room and the game starts
public_setup() {
    say "window A"
    start A Amal 0
    say "window B"
    start B Badr 1280
    click "$WA" 710 275                  # play: A makes a room and waits
    wait_for "A searching" 30 logged A "] StartGame"
    sleep 3
    shot 1-waiting
    click "$WB" 710 275                  # play: B joins the fullest suitable room, A's
    sleep 2
    shot 1-matched
    wait_for "the game in A" 120 logged A "scene loaded: GameOnline"
    wait_for "the game in B" 120 logged B "scene loaded: GameOnline"
    GAME_SCENE=GameOnline
}

# answers ID: the first spelling of each answer of question ID, the most popular first.
answers() {
    python3 - "$ROOT/content/questions.json" "$1" <<'PY'
import json, sys
catalogue = json.load(open(sys.argv[1], encoding="utf-8"))["allQuestions"]
entry = next(q for q in catalogue if q["questionID"] == int(sys.argv[2]))
for a in sorted(entry["question"]["answers"], key=lambda a: -a["score"]):
    print(a["answer"].split("\u060c")[0])
PY
}
# answer WINDOW TEXT: types into the answer field on the keyboard and sends it with Enter. The
# keyboard is switched to the Arabic layout for it, so every letter is a key of the layout (xdotool
# would otherwise remap a spare key per letter, which the toolkit does not always see in time).
answer() {
    keyboard_cancel "$1"
    click "$1" 1040 604 0.5
    setxkbmap -layout ara
    xdotool type --delay 150 "$2"
    setxkbmap -layout us
    xdotool key Return
    sleep 1
}
# The on-screen keyboard that the answer field brings up lifts the board and covers the reactions
# button: its cancel key puts both back (with no keyboard up, the click lands on empty space).
keyboard_cancel() { click "$1" 368 656 1.2; }

if [[ "${MODE:-private}" == public ]]; then
    public_setup
else
    private_setup
    # ---- the host starts; both play to the results
    click "$WA" 640 646 3                # start the game
    wait_for "the game in A" 30 logged A "scene loaded: $GAME_SCENE"
    wait_for "the game in B" 30 logged B "scene loaded: $GAME_SCENE"
fi
round=1
while :; do
    wait_for "round $round" 120 logged A "Round $round of "
    line=$(grep -a "Round $round of " "$WORK/A/engine.log" | tail -1)
    rounds=$(sed 's/.*Round [0-9]* of \([0-9]*\).*/\1/' <<<"$line")
    mapfile -t words < <(answers "$(sed 's/.*question //' <<<"$line" | tr -dc 0-9)")
    say "round $round of $rounds: ${words[*]:0:3}"
    sleep 2
    answer "$WA" "${words[0]}"
    answer "$WB" "${words[1]}"
    ((round > 1)) || answer "$WA" "${words[2]}"
    if ((round == 1)); then
        shot 2-game
        keyboard_cancel "$WB"
        click "$WB" 112 670 1.5       # B opens the reactions
        shot 3-reactions-open
        click "$WB" 95 365 1          # and sends the first sticker
        shot 4-reaction-sent
    fi
    ((round < rounds)) || break
    round=$((round + 1))
done
wait_for "the results in A" 120 logged A "Game Over"
wait_for "the results in B" 120 logged B "Game Over"
sleep 6
shot 5-results
say "done: screenshots in $OUT"
