#!/usr/bin/env bash
# Records the bot playing the first level from a fixed seed into level1.rec and writes the end
# state's hash beside it (level1.hash). .ci/run replays the recording with the native and the JIT
# build and expects both to end on that hash. Run again whenever the game's play, the scene hash
# or the recording format changes: the old recording no longer ends where it did.
set -euo pipefail
cd "$(dirname "$0")/../.."

BIN=trayrunner   # the desktop executable's name: desktop's AssemblyName
SEED=${SEED:-7}
FRAMES=${FRAMES:-2100}   # the whole level: the street, the end zone and the result panel
OUT=tests/replays

dotnet build desktop -c Release -v quiet -nologo >/dev/null
exe=desktop/bin/Release/net10.0/$BIN
[ -x "$exe" ] || { echo "no $exe after the build: is BIN the desktop's AssemblyName?" >&2; exit 1; }

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
log=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" --autoplay --seed "$SEED" --level 0 --frames "$FRAMES" \
  --mute --data-dir "$data" --screenshot "$data/end.png" --record "$data/level1.rec" 2>&1) \
  || { echo "$log" >&2; echo "the recording run failed" >&2; exit 1; }
hash=$(sed -n 's/^state hash: \([0-9a-f]*\)$/\1/p' <<<"$log" | tail -n 1)
[ -n "$hash" ] || { echo "$log" >&2; echo "the recording run printed no state hash" >&2; exit 1; }

cp "$data/level1.rec" "$OUT/level1.rec"
echo "$hash" > "$OUT/level1.hash"
cp "$data/end.png" "${END_PNG:-/tmp/level1-end.png}"
echo "recorded $FRAMES frames of seed $SEED into $OUT/level1.rec; end state hash $hash (last frame: ${END_PNG:-/tmp/level1-end.png})"
