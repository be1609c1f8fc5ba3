#!/bin/sh
# Start-up to the first frame: starts the built desktop N times (default 7) under one virtual
# screen and prints each run's "first frame shown" time and their median. Warm: the first,
# unreported run fills the disk cache and the display's shader cache.
#   bench/startup.sh [runs] [desktop dll] [extra game options...]
set -eu
runs=${1:-7}
dll=${2:-$(dirname "$0")/../desktop/bin/Release/net10.0/TrayRunner.Desktop.dll}
[ $# -ge 2 ] && shift 2 || shift $#
[ -f "$dll" ] || { echo "startup: no desktop build at $dll (dotnet build -c Release desktop)" >&2; exit 2; }
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c '
  runs=$1; dll=$2; data=$3; shift 3
  dotnet "$dll" --frames 1 --mute --data-dir "$data" "$@" >/dev/null 2>&1 || true
  i=0
  while [ $i -lt "$runs" ]; do
    dotnet "$dll" --frames 1 --mute --data-dir "$data" "$@" 2>&1 | sed -n "s/.*first frame shown \([0-9.]*\) s.*/\1/p"
    i=$((i + 1))
  done' startup "$runs" "$dll" "$data" "$@" | sort -n | awk '{ t[NR] = $1; printf "%s s\n", $1 } END { if (NR == 0) { print "startup: no run printed its first frame" > "/dev/stderr"; exit 1 } printf "start-up to the first frame: median %s s over %d runs (range %s-%s s)\n", t[int((NR + 1) / 2)], NR, t[1], t[NR] }'
