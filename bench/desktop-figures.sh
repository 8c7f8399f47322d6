#!/usr/bin/env bash
# The desktop's figures, each from whole processes of the real game on a private Xvfb display
# (software GL) and, for the exit, a private PulseAudio server with a null sink. Prints Markdown
# table rows; figures.sh calls it. Any build of the game can be measured (for before/after):
#   bash bench/desktop-figures.sh [path/to/LanternKeys] [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
GAME=${1:-src/Quorvia.Desktop/bin/Release/net10.0/LanternKeys}
RUNS=${2:-3}
command -v Xvfb > /dev/null || { echo "| desktop figures | need Xvfb |"; exit 0; }
work=$(mktemp -d)
xvfb_pid=""; pulse_dir=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2> /dev/null || true
  [ -n "$pulse_dir" ] && PULSE_SERVER="unix:$pulse_dir/native" pactl exit 2> /dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# One display for every run, so the figures leave out Xvfb's own start-up.
exec 3> "$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -1 "$work/display")"
export LIBGL_ALWAYS_SOFTWARE=1

game() { "$GAME" --window 540x960 "$@" 2> /dev/null; }
json() { python3 -c 'import json,sys; d=json.loads(sys.stdin.read().strip().splitlines()[-1]); print(eval(sys.argv[1]))' "$1"; }
range() { sort -n | awk 'NR==1{lo=$1} {hi=$1} END{ if (NR==0) print "?"; else if (lo==hi) print lo; else print lo "–" hi }'; }

# A used data folder: terms accepted, the first-play tip read, no advert in the way.
mkdir -p "$work/used"
echo '{ "Interstitial": "never", "RewardedVideo": "never", "Banner": "never" }' > "$work/used/ads.json"
printf 'waitfor UIPopupGameTerm 60\nclick btnAccept\nwaitfor btnTip 60\nclick btnTip\nwait 0.5\nclick btnTip\nwait 0.3\nquit\n' > "$work/first.txt"
game --data-dir "$work/used" --script "$work/first.txt" > /dev/null || true

# Start-up: the first home frame drawn with all its pictures, on the process clock.
printf 'waitfor Home 60\nwait 4\nquit\n' > "$work/home.txt"
for i in $(seq "$RUNS"); do
  rm -rf "$work/d"; cp -r "$work/used" "$work/d"
  game --data-dir "$work/d" --log --script "$work/home.txt" > /dev/null || true
  { grep -ao "Home drawn [0-9.]*" "$work/d/log.txt" || true; } | head -1 | awk '{print $3}'
done | range > "$work/startup"
echo "| Start-up to the first drawn home frame (whole process, used data folder) | $(cat "$work/startup") s |"

# A run from home (autoplay), after five idle seconds on home.
cat > "$work/run.txt" << 'EOF'
waitfor Home 60
waitfor btnClosePopUp 10
click btnClosePopUp
wait 5
click btnSong_1
waitfor GamePlay 30
wait 10
quit
EOF
for i in $(seq "$RUNS"); do
  rm -rf "$work/d"; cp -r "$work/used" "$work/d"
  /usr/bin/time -f "%M" -o "$work/rss$i" "$GAME" --window 540x960 --data-dir "$work/d" --autoplay --stats --script "$work/run.txt" 2> /dev/null > "$work/run$i.json" || true
done
# The longest frame between home and the run's first second, and the figures of each scene.
scene() { json "next((s for s in d.get('scenes', []) if s['scene']=='$1' and s['frames'] > 60), {}).get('$2', '?')"; }
for i in $(seq "$RUNS"); do json "max(s['entry_ms'] for s in d['scenes'] if s['scene'] in ('LoadingScene', 'GamePlay'))" < "$work/run$i.json" 2> /dev/null || echo "?"; done | range > "$work/frozen"
for i in $(seq "$RUNS"); do scene GamePlay bytes_per_frame < "$work/run$i.json" 2> /dev/null || echo "?"; done | range > "$work/run_bytes"
for i in $(seq "$RUNS"); do scene GamePlay work_ms_mean < "$work/run$i.json" 2> /dev/null || echo "?"; done | range > "$work/run_work"
for i in $(seq "$RUNS"); do echo $(( $(cat "$work/rss$i") / 1024 )); done | range > "$work/rss"
echo "| Longest frame from home into a run (loading screen and the run's first second) | $(cat "$work/frozen") ms |"
echo "| Peak resident memory, home then a 10 s run (whole process) | $(cat "$work/rss") MB |"

# Exit with a sound server: from the last line the game prints (its --stats) to the process's end.
if command -v pulseaudio > /dev/null; then
  pulse_dir="$work/pulse"; mkdir -p "$pulse_dir"
  HOME="$pulse_dir" XDG_RUNTIME_DIR="$pulse_dir" pulseaudio -D -n --system=false --exit-idle-time=60 \
    "--load=module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" "--load=module-null-sink sink_name=lk_null" 2> /dev/null
  for _ in $(seq 50); do PULSE_SERVER="unix:$pulse_dir/native" pactl info > /dev/null 2>&1 && break; sleep 0.1; done
  for i in $(seq "$RUNS"); do
    rm -rf "$work/d"; cp -r "$work/used" "$work/d"
    PULSE_SERVER="unix:$pulse_dir/native" "$GAME" --window 540x960 --data-dir "$work/d" --stats --script "$work/home.txt" 2> /dev/null |
      while IFS= read -r line; do case $line in "{"*) echo "$line" > "$work/home$i.json" ;; esac; date +%s.%N > "$work/last"; done
    end=$(date +%s.%N)
    python3 -c "print(round($end - $(cat "$work/last"), 2))"
  done | range > "$work/exit"
  echo "| Exit with a sound server (null sink): last line to process end | $(cat "$work/exit") s |"
fi
# Home left alone for four seconds (its first popup open), from the same processes.
for i in $(seq "$RUNS"); do scene Home bytes_per_frame < "$work/home$i.json" 2> /dev/null || echo "?"; done | range > "$work/home_bytes"
for i in $(seq "$RUNS"); do scene Home work_ms_mean < "$work/home$i.json" 2> /dev/null || echo "?"; done | range > "$work/home_work"
echo "| Allocation per frame after warm-up (\`--stats\`): in a run / idle on home | $(cat "$work/run_bytes") B / $(cat "$work/home_bytes") B |"
echo "| Frame work incl. \`EndDrawing\` (\`--stats\`, mean): in a run / idle on home | $(cat "$work/run_work") ms / $(cat "$work/home_work") ms |"
