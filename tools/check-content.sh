#!/usr/bin/env bash
# Checks the generated content in three steps (needs lame and aubio-tools: apt-get install -y lame aubio-tools):
#   1. the generators (SongSynth, ArtGen, SfxGen) run again and reproduce every file byte for byte;
#   2. content/ and storage/ together stay within 80 MB (80 000 000 bytes);
#   3. the chart table: density per song and per section, and the share of events on an aubioonset onset
#      (SongSynth --check, which fails when a chart breaks a rule).
#   bash tools/check-content.sh            all three
#   bash tools/check-content.sh --charts   step 3 only
set -euo pipefail
cd "$(dirname "$0")/.."
LIMIT=80000000
status=0

snapshot() {
  find content storage tools -type f \( -path 'tools/*/bin/*' -o -path 'tools/*/obj/*' -o -path 'tools/ArtGen/sheets/*' \) -prune -o -type f -print0 \
    | sort -z | xargs -0 sha256sum
}

if [ "${1:-}" != "--charts" ]; then
  echo "== reproduction"
  before=$(mktemp); after=$(mktemp)
  trap 'rm -f "$before" "$after"' EXIT
  snapshot > "$before"
  dotnet run -c Release --project tools/SongSynth > /dev/null
  dotnet run -c Release --project tools/ArtGen > /dev/null
  dotnet run -c Release --project tools/SfxGen > /dev/null
  snapshot > "$after"
  if diff -q "$before" "$after" > /dev/null; then
    echo "every generated file reproduced byte for byte ($(wc -l < "$after") files)"
  else
    echo "FAIL: files differ after regenerating:"
    diff "$before" "$after" | grep '^[<>]' | awk '{print "  " $3}' | sort -u
    status=1
  fi

  echo "== size"
  bytes=$(du -sb content storage | awk '{s += $1} END {print s}')
  echo "content/ + storage/: $bytes bytes ($(awk -v b="$bytes" 'BEGIN {printf "%.1f", b / 1e6}') MB of $((LIMIT / 1000000)) MB)"
  if [ "$bytes" -gt "$LIMIT" ]; then echo "FAIL: over the bound"; status=1; fi
fi

echo "== charts"
dotnet run -c Release --project tools/SongSynth -- --check || status=1
exit $status
