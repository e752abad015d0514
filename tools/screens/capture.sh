#!/usr/bin/env bash
# Captures GLIMMORA's screens, panels and dialogs at 640 x 1136 in the real window, reproducibly, as PNGs
# in OUT_DIR, for comparing two builds with compare.sh (see README.md beside this script).
#
#   tools/screens/capture.sh OUT_DIR [--repo DIR | --binary FILE] [--only NAME,NAME...] [--whole-frames] [--list]
#
# --repo DIR builds that checkout (Release) and captures its game; the default is the checkout this
# script lives in. --binary FILE (or GLIMMORA_BIN) takes a built glimmora as it is. --whole-frames
# runs the game with GLIMMORA_WHOLE_FRAMES=1 (every frame drawn whole). Each screen is one
# run of the game on a fresh data folder under its own X server, driven by xdotool as a player would;
# the run is ended (SIGTERM, which saves the screenshot of the last frame) once the window has shown the
# same pixels for a while, so the picture is of the screen at rest whatever the machine's load.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
usage() { echo "usage: $0 OUT_DIR [--repo DIR | --binary FILE] [--only NAME,NAME...] [--whole-frames] [--list]" >&2; exit 2; }

out="" repo="" binary="${GLIMMORA_BIN:-}" only="" list=no whole_frames="${_SCREENS_WHOLE:-}"
while [ $# -gt 0 ]; do
  case "$1" in
    --repo) [ $# -ge 2 ] || usage; repo="$2"; shift 2;;
    --binary) [ $# -ge 2 ] || usage; binary="$2"; shift 2;;
    --only) [ $# -ge 2 ] || usage; only="$2"; shift 2;;
    --list) list=yes; shift;;
    --whole-frames) whole_frames=yes; shift;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0;;
    -*) echo "capture.sh: unknown option $1" >&2; usage;;
    *) [ -z "$out" ] || usage; out="$1"; shift;;
  esac
done

# The screens, in order. Each is a function screen_NAME below; its first comment line says what it shows.
SCREENS=(consent notification-prompt main main-spins free-credits video-end video-credits free-credits-collected
  interstitial after-interstitial settings notification-settings paytable paytable-rules history autoplay
  leaderboard-sign-in leaderboard review)

if [ $list = yes ]; then
  for s in "${SCREENS[@]}"; do printf '%-22s %s\n' "$s" "$(grep -A1 "^screen_${s//-/_}()" "$0" | sed -n '2s/^ *# *//p')"; done
  exit 0
fi
[ -n "$out" ] || usage

# The fixed conditions of every run.
FAKE_NOW="2026-03-02 10:00:00"   # the wall clock, frozen (see README.md)
SEED=5
ADS=fill
SCREEN=640x1136
SETTLE_POLL=0.25                 # seconds between two dumps of the window
SETTLE_SAME=6                    # dumps in a row that must be the same (1.5 s of rest)
SETTLE_LIMIT=40                  # seconds to wait for rest before capturing anyway, with a warning

if [ -z "${_SCREENS_IN_XVFB:-}" ]; then
  for tool in xvfb-run Xvfb xdotool xwd; do
    command -v "$tool" >/dev/null || { echo "capture.sh: needs $tool (apt-get install xvfb xdotool x11-apps)" >&2; exit 2; }
  done
  if [ -z "$binary" ]; then
    repo="${repo:-$(cd "$here/../.." && pwd)}"
    echo "capture.sh: building $repo (Release)" >&2
    dotnet build "$repo/platform/Desktop" -c Release -nologo -v quiet -clp:NoSummary >&2
    binary="$repo/platform/Desktop/bin/Release/net10.0/glimmora"
  fi
  [ -x "$binary" ] || { echo "capture.sh: no game at $binary" >&2; exit 2; }
  binary="$(cd "$(dirname "$binary")" && pwd)/$(basename "$binary")"
  mkdir -p "$out"
  out="$(cd "$out" && pwd)"
  # A display of our own, of the size the window tests use, with nothing else on it.
  export _SCREENS_IN_XVFB=1 _SCREENS_WHOLE="$whole_frames"
  args=("$out" --binary "$binary")
  [ -z "$only" ] || args+=(--only "$only")
  exec xvfb-run -a -s "-screen 0 1280x1400x24 -nolisten tcp" "$0" "${args[@]}"
fi

faketime_lib=""
for f in /usr/lib/x86_64-linux-gnu/faketime/libfaketime.so.1 /usr/lib/*/faketime/libfaketime.so.1 /usr/lib/faketime/libfaketime.so.1 /usr/local/lib/faketime/libfaketime.so.1; do
  [ -e "$f" ] && { faketime_lib="$f"; break; }
done
[ -n "$faketime_lib" ] || { echo "capture.sh: needs libfaketime (apt-get install faketime)" >&2; exit 2; }

work="$(mktemp -d "${TMPDIR:-/tmp}/glimmora-screens-XXXXXX")"
game_pid=""
cleanup() {
  if [ -n "$game_pid" ] && kill -0 "$game_pid" 2>/dev/null; then kill -KILL "$game_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
mkdir -p "$work/home"
log="$out/capture.log"
: >"$log"
say() { echo "$*" | tee -a "$log" >&2; }
say "capture.sh: $binary, wall clock frozen at $FAKE_NOW UTC, --seed $SEED --ads $ADS --screen $SCREEN"

# --- driving the window ---------------------------------------------------------------------------

window=""

# Runs the game with the fixed conditions: the wall clock stands still at FAKE_NOW (libfaketime's
# absolute form freezes it), so that every countdown and time shown is the same in every run; the
# monotonic clock is left real (DONT_FAKE_MONOTONIC), for the window's frame clock runs on it and would
# stand still as well. HOME is empty (no sound device, so the game plays silently and says so; no user
# settings), the zone UTC, the language English, no session bus (no notification server to talk to).
# It replaces the shell it runs in (call it in a subshell or in the background), so that its process
# is the game's and a signal reaches the game.
run_game() {
  exec env -i PATH="$PATH" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" HOME="$work/home" \
      ${DOTNET_ROOT:+DOTNET_ROOT="$DOTNET_ROOT"} TZ=UTC LANG=en_US.UTF-8 DOTNET_CLI_TELEMETRY_OPTOUT=1 \
      LD_PRELOAD="$faketime_lib" FAKETIME="$FAKE_NOW" DONT_FAKE_MONOTONIC=1 \
      ${whole_frames:+GLIMMORA_WHOLE_FRAMES=1} \
      "$binary" --screen "$SCREEN" --seed "$SEED" --ads "$ADS" "$@"
}

# Starts the game in the window on a fresh data folder (made ready by prepare_NAME when there is one),
# and waits for its window.
start_game() {
  local name="$1"
  data="$work/$name"
  rm -rf "$data"
  shot="$out/$name.png"
  rm -f "$shot"
  if declare -F "prepare_${name//-/_}" >/dev/null; then
    "prepare_${name//-/_}" >>"$work/$name.out" 2>&1 || { say "  $name: preparing its data folder failed"; return 1; }
  fi
  # --seconds only bounds a run that something went wrong in; finish ends each one.
  run_game --data-dir "$data" --seconds 120 --screenshot "$shot" >>"$work/$name.out" 2>&1 &
  game_pid=$!
  window=""
  for _ in $(seq 1 300); do
    window="$(xdotool search --onlyvisible --name '^GLIMMORA$' 2>/dev/null | head -1 || true)"
    [ -n "$window" ] && break
    kill -0 "$game_pid" 2>/dev/null || { say "  $name: the game ended before its window showed"; return 1; }
    sleep 0.1
  done
  [ -n "$window" ] || { say "  $name: no window after 30 s"; return 1; }
}

# The regions masks.txt leaves out of the current screen's comparison, as X0 Y0 X1 Y1 ...
masked_regions() {
  [ -f "$here/masks.txt" ] || return 0
  sed 's/#.*//' "$here/masks.txt" | awk -v s="$current" '$1 == s && NF == 5 { print $2, $3, $4, $5 }'
}

# Waits until the window's pixels have stayed the same for SETTLE_SAME dumps in a row, but for the
# regions given (X0 Y0 X1 Y1 ...), or else the current screen's masked regions.
settle() {
  local last="" same=0 now start=$SECONDS
  # shellcheck disable=SC2046
  [ $# -gt 0 ] || set -- $(masked_regions)
  while [ $same -lt $SETTLE_SAME ]; do
    sleep "$SETTLE_POLL"
    now="$(xwd -silent -id "$window" 2>/dev/null | python3 "$here/xwdhash.py" - "$@" 2>/dev/null || true)"
    if [ -n "$now" ] && [ "$now" = "$last" ]; then same=$((same + 1)); else same=1; last="$now"; fi
    if [ $((SECONDS - start)) -ge $SETTLE_LIMIT ]; then
      say "  $current: WARNING the window did not come to rest within $SETTLE_LIMIT s"
      return 0
    fi
  done
}

# The pointer moved into the window at pixel (x, y); the keyboard follows it (no window manager).
point() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.15; }
# A click held for 0.1 s at pixel (x, y) of the window.
click() { point "$1" "$2"; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.1; }
key() { xdotool key "$1"; sleep 0.1; }

# Ends the run: SIGTERM makes the game end its loop, draw the last frame and save it as the screenshot.
# First the window is made a pixel wider and given its size back, once the screen is at rest: the
# window then draws its whole picture afresh. Drawn region by region as it changed, the kept picture
# depends on the order the changes came in (a region drawn over a cached picture of what lies under
# it, or a dim folded into what it darkens, can round a channel by a level or two otherwise), which
# the machine's load moves from run to run.
finish() {
  xdotool windowsize "$window" 641 1136; settle
  xdotool windowsize "$window" 640 1136; settle
  kill -TERM "$game_pid"
  local rc=0
  wait "$game_pid" || rc=$?
  game_pid=""
  if [ $rc -ne 0 ] || [ ! -s "$shot" ]; then
    say "  $current: FAILED (exit code $rc, screenshot $( [ -s "$shot" ] && echo written || echo missing ))"
    sed 's/^/    /' "$work/$current.out" | tee -a "$log" >&2
    return 1
  fi
}

# A new player's start: the consent form (Consent, Enter), then the notification prompt (Don't allow,
# Esc), each answered once it has come to rest. The pointer rests on the marquee, where nothing reacts.
first_start() {
  point 320 300
  settle; key Return
  settle; key Escape
  settle
}

# Spins once (Space) and waits until the reels have stopped and the win, if any, is counted in.
spin() { key space; sleep 0.5; settle; }

# --- the screens ----------------------------------------------------------------------------------

# The FREE button's glow, which pulses while a bonus is ready once the free-credits panel has opened
# (see masks.txt): left out of the waits for rest on the way to a screen.
GLOW="22 924 157 1045"

screen_consent() {
  # The consent form of a first start, over the machine.
  point 320 300; settle
}
screen_notification_prompt() {
  # The notification permission prompt that follows the consent form (Consent, Enter).
  point 320 300; settle; key Return; settle
}
screen_main() {
  # The main screen at rest once the start-up questions are answered.
  first_start
}
screen_main_spins() {
  # The main screen after three spins of the seed (Space).
  first_start; spin; spin; spin
}
screen_free_credits() {
  # The free-credits panel (F) of a new player: the two countdowns and the video's button.
  first_start; key f; settle
}
screen_video_end() {
  # The rewarded video played to its end (the panel's WATCH AD button): "Reward earned" and its close.
  first_start; key f; settle $GLOW; click 320 823; point 320 1100; settle
}
screen_video_credits() {
  # The alert of the video's 30 credits, once the video is closed (Enter).
  first_start; key f; settle $GLOW; click 320 823; point 320 1100; settle; key Return; settle
}
screen_free_credits_collected() {
  # The free-credits panel once the video's credits are collected (COLLECT, Enter): three countdowns.
  first_start; key f; settle $GLOW; click 320 823; point 320 1100; settle; key Return; settle $GLOW
  key Return; settle
}
screen_interstitial() {
  # The full-screen ad shown when the free-credits panel closes (Esc), once its countdown has run out.
  first_start; key f; settle $GLOW; key Escape; settle
}
screen_after_interstitial() {
  # What follows the interstitial, closed by Esc: the seed's follow-up (the free-credits alarm offer).
  first_start; key f; settle $GLOW; key Escape; settle; key Escape; settle
}
screen_settings() {
  # The settings panel (the gear at the top right).
  first_start; click 600 40; point 320 1100; settle
}
screen_notification_settings() {
  # The notification settings screen (the settings panel's Notifications button).
  first_start; click 600 40; point 320 1100; settle; click 185 975; point 320 1100; settle
}
screen_paytable() {
  # The paytable (F1) with the machine's exact figures worked out.
  first_start; key F1; settle
}
screen_paytable_rules() {
  # The paytable's page of how to play (its HOW TO PLAY button).
  first_start; key F1; settle; click 150 957; point 320 1100; settle
}
screen_history() {
  # The history (H) after three spins: their lines, the session's and all time's totals.
  first_start; spin; spin; spin; key h; settle
}
screen_autoplay() {
  # The autoplay chooser (A).
  first_start; key a; settle
}
screen_leaderboard_sign_in() {
  # The account prompt of the first TOP.
  first_start; click 200 976; point 320 300; settle
}
screen_leaderboard() {
  # The leaderboard once signed in as the offered player (Continue, Enter).
  first_start; click 200 976; point 320 300; settle; key Return; settle
}
prepare_review() {
  (run_game --headless --data-dir "$data" --autoplay 28)
}
screen_review() {
  # The review prompt offered by the 29th spin; 28 spins played headless before (--autoplay 28).
  point 320 300; settle; key Escape; settle; spin
}

failed=0
for s in "${SCREENS[@]}"; do
  if [ -n "$only" ] && [[ ",$only," != *",$s,"* ]]; then continue; fi
  current="$s"
  say "  $s"
  if start_game "$s" && "screen_${s//-/_}" && finish; then :; else failed=$((failed + 1)); fi
done
[ $failed -eq 0 ] || { say "capture.sh: $failed screen(s) failed"; exit 1; }
say "capture.sh: done, $out"
