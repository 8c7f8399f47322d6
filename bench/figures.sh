#!/usr/bin/env bash
# The game's headline performance figures in one run, printed as a Markdown table:
# allocation and update time per frame, drift of the board against the song clock on 3, 10 and
# 30-minute charts at 30/60/100/240 fps,
# start-up time to the first home frame, and analysis time of a 3-minute song beside aubiotrack.
#   bash bench/figures.sh            (needs xvfb-run for the start-up line; aubio-tools for aubio's)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release LanternKeys.slnx -v q -nologo > /dev/null
LK="dotnet src/Quorvia.Cli/bin/Release/net10.0/lk.dll"
GAME=src/Quorvia.Desktop/bin/Release/net10.0/LanternKeys
CHART="content/music/NEON BLOOM - Candy Neon Wish.json"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "| figure | value |"
echo "|---|---|"
for fps in 30 60 100 240; do
  line=$($LK play "$CHART" --autoplay --passes 2 --fps "$fps" | grep "max drift")
  # "max drift 0.17 ms over 38 tiles; 0.96 bytes and 46.5 µs per frame"
  bytes=$(sed -E 's/.*; ([0-9.]+) bytes.*/\1/' <<< "$line")
  us=$(sed -E 's/.* and ([0-9.]+) µs per frame.*/\1/' <<< "$line")
  echo "| autoplay at $fps fps: allocation / update time per frame | $bytes B / $us µs |"
done

# Drift: long charts made by laying the chart's events (taps, long tiles, duets, big tiles) end
# to end, played once with streamed music; every tile that reaches the line is measured.
for minutes in 3 10 30; do
  python3 - "$CHART" "$minutes" "$work/long$minutes.json" <<'PY'
import json, sys
src, minutes, out = sys.argv[1], float(sys.argv[2]), sys.argv[3]
chart = json.load(open(src))
events = chart["eventList"]
span = max(e["EndTime"] for e in events) + chart["DurationNote"]
laid, k = [], 0
while True:
    for e in events:
        if e["EndTime"] + k * span > minutes * 60:
            break
        laid.append(dict(e, StartTime=round(e["StartTime"] + k * span, 4), EndTime=round(e["EndTime"] + k * span, 4)))
    else:
        k += 1
        continue
    break
chart["eventList"] = laid
json.dump(chart, open(out, "w"))
PY
done
drift_of() { $LK play "$1" --autoplay --fps "$2" --silent | grep "max drift" | sed -E 's/.*max drift ([0-9.]+) ms over ([0-9]+) tiles.*/\1/'; }
for fps in 30 60 100 240; do
  row=""
  for minutes in 3 10 30; do row="$row${row:+ / }$(drift_of "$work/long$minutes.json" "$fps")"; done
  echo "| board vs song clock, autoplay, 3 / 10 / 30-minute chart at $fps fps: max drift | $row ms |"
done

if command -v xvfb-run > /dev/null; then
  data="$work/data"
  printf 'waitfor UIPopupGameTerm 60\nclick btnAccept\nwaitfor GamePlay 60\nquit\n' > "$work/first.txt"
  printf 'waitfor Home 60\nquit\n' > "$work/second.txt"
  xvfb-run -a "$GAME" --data-dir "$data" --window 540x960 --script "$work/first.txt" > /dev/null 2>&1
  start=$(date +%s.%N)
  xvfb-run -a "$GAME" --data-dir "$data" --window 540x960 --log --script "$work/second.txt" > /dev/null 2>&1
  ready=$(grep -o "Home ready [0-9.]* s" "$data/log.txt" | head -1 | awk '{print $3}')
  echo "| start-up to the first home frame (process clock, software GL under Xvfb) | ${ready:-?} s |"
fi

longest=$(ls -S content/music/*.mp3 storage/Music/*.mp3 2> /dev/null | head -1)
song_drift=$($LK play "$longest" --autoplay --fps 240 --silent | grep "max drift" | sed -E 's/.*max drift ([0-9.]+) ms.*/\1/')
echo "| board vs song clock, autoplay, uploaded \`$(basename "$longest")\` at 240 fps: max drift | $song_drift ms |"
read -r secs dur < <($LK analyse "$longest" --json | python3 -c 'import json,sys; d=json.load(sys.stdin); print(d["elapsedMs"], round(d["magnitudeFrames"] * d["frameLength"]))')
echo "| decode + analyse \`$(basename "$longest")\` (${dur} s; ours) | ${secs} ms |"
if command -v aubiotrack > /dev/null; then
  t0=$(date +%s%N); aubiotrack -i "$longest" > /dev/null 2>&1; t1=$(date +%s%N)
  echo "| aubiotrack on the same file | $(( (t1 - t0) / 1000000 )) ms |"
fi
