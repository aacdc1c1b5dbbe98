#!/bin/bash
# Idle cost and memory against the bare empty window: N interleaved rounds of
#   bare   the bare probe's empty window, drawing every frame at 60 frames a second (as a bare raylib program does)
#   menu   the game at its still menu (a profile with a name, so no prompt): CPU focused, then unfocused
#   match  the game at a table, waiting for the player's card
# CPU is the process's user+system time over a window of SECONDS (llvmpipe's threads count), as cores; peak is VmHWM.
#   DISPLAY=:99 bash bench/idle-rounds.sh 5          # ads as shipped unless ADS=off; SECONDS_PER_SAMPLE defaults to 10
# The clicks are in screen pixels for a 1280×720 window at the screen's top left: Xvfb :99 -screen 0 1280x720x24.
# No sound device by default (ALSA_CONFIG_PATH=/dev/null): ALSA's "null" device never blocks, and the sound
# library's thread then sometimes spins on it, a core of its own that a real device does not cost. SOUND=null
# uses it all the same.
set -u
cd "$(dirname "$0")/.."
dotnet build -c Release src/CrownTricks.Desktop >/dev/null || exit 1
dotnet build -c Release bench/CrownTricks.Probes >/dev/null 2>&1
B=src/CrownTricks.Desktop/bin/Release/net10.0/CrownTricks.Desktop
P=bench/CrownTricks.Probes/bin/Release/net10.0/CrownTricks.Probes
[ -x "$P" ] || P="$B"
span=${SECONDS_PER_SAMPLE:-10}
tick=$(getconf CLK_TCK)
data=$(mktemp -d)
null=$(mktemp)
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$null"
if [ "${SOUND:-}" = null ]; then export ALSA_CONFIG_PATH=$null; else export ALSA_CONFIG_PATH=/dev/null; fi
export CROWNTRICKS_ADS=${ADS:-on}

cpu() { awk '{print $14+$15}' "/proc/$1/stat"; }
cores() { # pid: cores used over the next $span seconds
  local a b
  a=$(cpu "$1"); sleep "$span"; b=$(cpu "$1")
  awk -v a="$a" -v b="$b" -v t="$tick" -v s="$span" 'BEGIN { printf "%.3f", (b - a) / (t * s) }'
}
hwm() { echo $(( $(grep VmHWM "/proc/$1/status" | tr -s ' ' | cut -d' ' -f2) / 1024 )); }
game() { CROWNTRICKS_DATA_DIR=$data $B >/dev/null 2>&1 & echo $!; }
click() { xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }

# First start: the name prompt's OK, so later starts show the menu alone; it also fills the picture cache.
p=$(game); sleep 6; click 640 473; sleep 20; kill "$p"; wait "$p" 2>/dev/null

for i in $(seq 1 "${1:-5}"); do
  "$P" --probe bare --frames 100000000 --images 0 --fps 60 >/dev/null 2>&1 & b=$!
  sleep 4
  echo "round $i bare: cores=$(cores "$b") peak_mb=$(hwm "$b")"
  kill "$b"; wait "$b" 2>/dev/null

  p=$(game)
  sleep 8   # the menu's pictures, its date check (3 s) and the banners settle
  menu_peak=$(hwm "$p")
  focused=$(cores "$p")
  xdotool windowfocus "$(xdotool search --maxdepth 0 --name '' | head -1)"   # the screen's root: another program in front
  sleep 1
  unfocused=$(cores "$p")
  echo "round $i menu: cores=$focused unfocused=$unfocused peak_mb=$menu_peak"
  xdotool windowfocus "$(xdotool search --name 'Crown Tricks' | head -1)"
  sleep 1
  click 640 333   # Play: an interstitial first when ads are on
  sleep 4
  click 1233 47   # its close control (nothing there when ads are off)
  sleep 12        # the deal, the trump choice; the table waits for the player (or for the trump to be named)
  echo "round $i match: cores=$(cores "$p") peak_mb=$(hwm "$p")"
  kill "$p"; wait "$p" 2>/dev/null
done
rm -rf "$data" "$null"
