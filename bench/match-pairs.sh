#!/bin/bash
# Peak memory in a match for two builds, interleaved: each build first starts on a data folder of its own (name
# prompt answered, the painting ahead left to finish) and plays one match there, so that the table's pictures and
# their window-sized copies are in its cache; then each round starts A and B in turn, reads the peak at the still
# menu, presses Play, closes the interstitial, and reads the peak and the resident memory 14 s into the table.
#   DISPLAY=:99 bash bench/match-pairs.sh /tmp/before/CrownTricks.Desktop src/CrownTricks.Desktop/bin/Release/net10.0/CrownTricks.Desktop 4
# The clicks are in screen pixels for a 1280×720 window at the screen's top left: Xvfb :99 -screen 0 1280x720x24.
# No sound device unless ALSA_CONFIG_PATH says otherwise; ads as shipped unless ADS=off.
set -u
A=$1 B=$2
export ALSA_CONFIG_PATH=${ALSA_CONFIG_PATH:-/dev/null} CROWNTRICKS_ADS=${ADS:-on}
click() { xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
mb() { awk -v k="$2:" '$1 == k { print int($2 / 1024) }' "/proc/$1/status"; }
warm() { # binary -> a data folder it has used
  local d p
  d=$(mktemp -d)
  CROWNTRICKS_DATA_DIR=$d "$1" >/dev/null 2>&1 &
  p=$!
  sleep 6; click 640 473; sleep 45
  kill $p; wait $p 2>/dev/null
  echo "$d"
}
one() { # binary, data folder
  CROWNTRICKS_DATA_DIR=$2 "$1" >/dev/null 2>&1 &
  local p=$! menu
  sleep 8; menu=$(mb $p VmHWM)
  click 640 333; sleep 4; click 1233 47; sleep 14
  echo "menu=$menu match=$(mb $p VmHWM) table=$(mb $p VmRSS)"
  kill $p; wait $p 2>/dev/null
}
da=$(warm "$A"); db=$(warm "$B")
one "$A" "$da" >/dev/null; one "$B" "$db" >/dev/null
for i in $(seq 1 "${3:-4}"); do
  echo "round $i a: $(one "$A" "$da")  b: $(one "$B" "$db")"
done
