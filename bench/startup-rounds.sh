#!/bin/bash
# Start-up against the bare empty window: N rounds of the bare probe, the game in a data folder it has used
# before (warm) and the game in a new one (cold). Prints each side's first frame and peak resident memory.
#   DISPLAY=:99 bash bench/startup-rounds.sh 6             # ads off unless ADS=on; a sound device if ALSA finds one
#   ADS=on ALSA_CONFIG_PATH=null.conf DISPLAY=:99 bash bench/startup-rounds.sh 6
# null.conf: "pcm.!default { type null }" and "ctl.!default { type hw card 0 }" on two lines.
set -u
cd "$(dirname "$0")/.."
dotnet build -c Release bench/CrownTricks.Probes >/dev/null || exit 1
B=src/CrownTricks.Desktop/bin/Release/net10.0/CrownTricks.Desktop
P=bench/CrownTricks.Probes/bin/Release/net10.0/CrownTricks.Probes
warm=$(mktemp -d)
CROWNTRICKS_ADS=${ADS:-off} CROWNTRICKS_DATA_DIR=$warm timeout 6 $B >/dev/null 2>&1
for i in $(seq 1 "${1:-5}"); do
  sleep 1
  echo "bare: $($P --probe bare --frames 30 --images 0 | grep -o 'startup_ms=[0-9]*\|peak_rss_mb=[0-9.]*' | tr '\n' ' ')"
  for kind in warm cold; do
    sleep 1
    d=$warm
    [ "$kind" = cold ] && d=$(mktemp -d)
    CROWNTRICKS_ADS=${ADS:-off} CROWNTRICKS_DATA_DIR=$d $B >/dev/null 2>&1 &
    p=$!
    sleep 6
    hwm=$(grep VmHWM /proc/$p/status | tr -s ' ' | cut -d' ' -f2)
    kill $p
    wait $p 2>/dev/null
    echo "$kind: $(grep -a 'First frame drawn' "$d/crowntricks.log" | tail -1 | grep -o 'drawn [0-9]* ms') peak_rss_mb=$((hwm / 1024))"
  done
done
