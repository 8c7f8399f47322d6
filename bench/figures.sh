#!/usr/bin/env bash
# The game's headline performance figures in one run, printed as a Markdown table:
# allocation and update time per frame, drift of the board against the song clock on 3, 10 and
# 30-minute charts at 30/60/100/240 fps, the desktop's own figures (bench/desktop-figures.sh:
# first drawn frame, scene changes, allocation, frame work, memory, exit), My Songs with many
# songs, and the analysis of a 3-minute song beside aubiotrack, both as whole processes.
#   bash bench/figures.sh   (needs Xvfb and pulseaudio for the desktop rows; aubio-tools, lame and sox for the analysis)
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

# The desktop's rows (start-up to the first drawn frame, scene changes, allocation, frame work,
# memory, exit with a sound server), each from whole processes of the game.
bash bench/desktop-figures.sh "$GAME"

longest=$(ls -S content/music/*.mp3 storage/Music/*.mp3 2> /dev/null | head -1)
song_drift=$($LK play "$longest" --autoplay --fps 240 --silent | grep "max drift" | sed -E 's/.*max drift ([0-9.]+) ms.*/\1/')
echo "| board vs song clock, autoplay, uploaded \`$(basename "$longest")\` at 240 fps: max drift | $song_drift ms |"

# My Songs with many uploaded songs, on the headless host (open to the first frame; an idle frame).
BENCH="dotnet bench/Quorvia.Benchmarks/bin/Release/net10.0/Quorvia.Benchmarks.dll"
lists=$($BENCH --lists 500 5000)
# "my songs 500: open 0.80 ms (first), 0.71 ms (median of 5 reopens); idle frame 0.120 ms; ..."
field() { grep "^my songs $1:" <<< "$lists" | sed -E "$2"; }
first() { field "$1" 's/.*open ([0-9.]+) ms \(first\).*/\1/'; }
reopen() { field "$1" 's/.*, ([0-9.]+) ms \(median of.*/\1/'; }
idle() { field "$1" 's/.*idle frame ([0-9.]+) ms.*/\1/'; }
echo "| My Songs with 500 / 5 000 uploaded songs: open to the first frame, first time (headless) | $(first 500) / $(first 5000) ms |"
echo "| My Songs with 500 / 5 000 uploaded songs: open again (median of 5) | $(reopen 500) / $(reopen 5000) ms |"
echo "| My Songs with 500 / 5 000 uploaded songs: idle frame work (update, draw walk, end of frame) | $(idle 500) / $(idle 5000) ms |"

# Analysing an uploaded song: our whole process (lk analyse) beside aubiotrack's, on the same
# 3-minute MP3 (two shipped songs joined and cut to 180 s), run in turn A B A B... so a machine
# that speeds up or slows down during the run moves both alike. /usr/bin/time gives the wall
# time and the peak resident size of each run; medians are quoted, the ratio pair by pair.
if command -v aubiotrack > /dev/null && command -v lame > /dev/null && command -v sox > /dev/null && [ -x /usr/bin/time ]; then
  lame --silent --decode "storage/Music/HANEUL - Blue Hour Promise.mp3" "$work/a.wav"
  lame --silent --decode "storage/Music/NEON BLOOM - Cherry Signal.mp3" "$work/b.wav"
  sox "$work/a.wav" "$work/b.wav" "$work/song.wav" trim 0 180
  lame --silent -b 128 "$work/song.wav" "$work/song.mp3"
  song="$work/song.mp3"
  LK_BIN=src/Quorvia.Cli/bin/Release/net10.0/lk
  runs=7
  timed() { /usr/bin/time -f "%e %M" -o "$work/t" "$@" > /dev/null 2>&1; cat "$work/t"; }
  timed "$LK_BIN" analyse "$song" > /dev/null; timed aubiotrack -i "$song" > /dev/null   # warm-up
  : > "$work/pairs"
  for _ in $(seq $runs); do
    echo "$(timed "$LK_BIN" analyse "$song") $(timed aubiotrack -i "$song")" >> "$work/pairs"
  done
  python3 - "$work/pairs" << 'PY'
import statistics as st, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
ours_s, ours_kb, aub_s, aub_kb = (st.median(r[i] for r in rows) for i in range(4))
ratio_s = st.median(r[0] / r[2] for r in rows)
ratio_m = st.median(r[1] / r[3] for r in rows)
print(f"| Analysing an uploaded song (3-minute MP3), whole process, median of {len(rows)} in turn: ours / aubiotrack | "
      f"{ours_s:.2f} s, {ours_kb / 1024:.0f} MB peak / {aub_s:.2f} s, {aub_kb / 1024:.0f} MB peak |")
print(f"| ... ours against aubiotrack (pair by pair) | {ratio_s:.2f}x the time, {ratio_m:.2f}x the memory |")
PY
fi
