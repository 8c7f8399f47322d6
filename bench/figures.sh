#!/usr/bin/env bash
# The game's headline performance figures in one run, printed as a Markdown table:
# allocation and update time per frame, drift against the audio clock at 30/60/100/240 fps,
# the desktop's own figures (bench/desktop-figures.sh), and analysis time of a 3-minute song
# beside aubiotrack.
#   bash bench/figures.sh            (needs Xvfb and pulseaudio for the desktop rows; aubio-tools for aubio's)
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
  drift=$(sed -E 's/.*max drift ([0-9.]+) ms.*/\1/' <<< "$line")
  bytes=$(sed -E 's/.*; ([0-9.]+) bytes.*/\1/' <<< "$line")
  us=$(sed -E 's/.* and ([0-9.]+) µs per frame.*/\1/' <<< "$line")
  echo "| autoplay at $fps fps: max drift vs audio clock | $drift ms |"
  echo "| autoplay at $fps fps: allocation / update time per frame | $bytes B / $us µs |"
done

# The desktop's rows (start-up to the first drawn frame, scene changes, allocation, frame work,
# memory, exit with a sound server), each from whole processes of the game.
bash bench/desktop-figures.sh "$GAME"

longest=$(ls -S content/music/*.mp3 storage/Music/*.mp3 2> /dev/null | head -1)
read -r secs dur < <($LK analyse "$longest" --json | python3 -c 'import json,sys; d=json.load(sys.stdin); print(d["elapsedMs"], round(d["magnitudeFrames"] * d["frameLength"]))')
echo "| decode + analyse \`$(basename "$longest")\` (${dur} s; ours) | ${secs} ms |"
if command -v aubiotrack > /dev/null; then
  t0=$(date +%s%N); aubiotrack -i "$longest" > /dev/null 2>&1; t1=$(date +%s%N)
  echo "| aubiotrack on the same file | $(( (t1 - t0) / 1000000 )) ms |"
fi
