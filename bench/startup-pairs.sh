#!/bin/bash
# Start-up of two builds against each other and the bare empty window, interleaved: each round runs the bare probe,
# build A warm, build B warm, A on a new data folder, B on a new one, and prints first frame/peak memory (ms/MB).
# Each build warms a data folder of its own first (the picture cache is kept per build).
#   cp -r src/CrownTricks.Desktop/bin/Release/net10.0 /tmp/before     # before the change, then build the change
#   DISPLAY=:99 bash bench/startup-pairs.sh /tmp/before/CrownTricks.Desktop src/CrownTricks.Desktop/bin/Release/net10.0/CrownTricks.Desktop 6
# TS="taskset -c 0-3" runs every side on 4 cores; ALSA_CONFIG_PATH as for startup-rounds.sh (null.conf: a sound
# device that opens, /dev/null: none).
set -u
cd "$(dirname "$0")/.."
A=$1 B=$2
dotnet build -c Release bench/CrownTricks.Probes >/dev/null || exit 1
P=bench/CrownTricks.Probes/bin/Release/net10.0/CrownTricks.Probes
export CROWNTRICKS_ADS=${ADS:-on}
TS=${TS:-}
wa=$(mktemp -d) wb=$(mktemp -d)
for k in 1 2; do
  CROWNTRICKS_DATA_DIR=$wa timeout 8 "$A" >/dev/null 2>&1
  CROWNTRICKS_DATA_DIR=$wb timeout 8 "$B" >/dev/null 2>&1
done
run() { # binary, data folder
  CROWNTRICKS_DATA_DIR=$2 $TS "$1" >/dev/null 2>&1 &
  local p=$!
  sleep 6
  local h
  h=$(grep VmHWM "/proc/$p/status" | tr -s ' ' | cut -d' ' -f2)
  kill $p
  wait $p 2>/dev/null
  echo "$(grep -a 'First frame drawn' "$2/crowntricks.log" | tail -1 | grep -o 'drawn [0-9]*' | cut -d' ' -f2)/$((h / 1024))"
}
for i in $(seq 1 "${3:-5}"); do
  sleep 1; bare=$($TS $P --probe bare --frames 30 --images 0 | grep -o 'startup_ms=[0-9]*' | cut -d= -f2)
  sleep 1; aw=$(run "$A" "$wa"); sleep 1; bw=$(run "$B" "$wb")
  sleep 1; ac=$(run "$A" "$(mktemp -d)"); sleep 1; bc=$(run "$B" "$(mktemp -d)")
  echo "round $i bare=$bare a_warm=$aw b_warm=$bw a_cold=$ac b_cold=$bc"
done
