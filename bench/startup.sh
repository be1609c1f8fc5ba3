#!/usr/bin/env bash
# Start-up time: from the moment the process is started to the first frame shown (the program prints
# the wall clock after its first buffer swap with the hidden --startup-stamp), for the JIT build and
# the release form side by side, each started RUNS times in turn; prints the median and the range.
#
#   bench/startup.sh [--runs N] [--release PATH]
#
# The JIT build is desktop's Release build run through the dotnet host. The release form is the
# program packaging/linux/build-release.sh put together (dist/trayrunner-<version>-linux-x64/trayrunner), or
# PATH. Without a display the script runs itself under xvfb-run. Each run opens the level with
# --msaa off (one window, as on a machine with a GPU), each start in a new empty data folder.
set -euo pipefail
runs=7
release=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="${2:?--runs wants a number}"; shift 2 ;;
    --release) release="${2:?--release wants the path of a release program}"; shift 2 ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "startup.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
case "$runs" in ''|*[!0-9]*|0) echo "startup.sh: --runs wants a whole number, 1 or more" >&2; exit 2 ;; esac

root="$(cd "$(dirname "$0")/.." && pwd)"
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "startup.sh: no DISPLAY and no xvfb-run" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --runs "$runs" ${release:+--release "$release"}
fi

if [ -z "$release" ]; then
  release="$(ls -d "$root"/dist/trayrunner-*-linux-x64/trayrunner 2>/dev/null | head -n 1 || true)"
  [ -n "$release" ] || { echo "startup.sh: no release built; run packaging/linux/build-release.sh first (or give --release PATH)" >&2; exit 1; }
fi
[ -x "$release" ] || { echo "startup.sh: '$release' is not a program" >&2; exit 1; }

echo "building the JIT build (Release)..."
dotnet build -c Release "$root/desktop" -v quiet -nologo >/dev/null
jit_dll="$root/desktop/bin/Release/net10.0/trayrunner.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One start: prints the milliseconds from the process start to its first frame. A start that fails
# (a busy X server can refuse a window now and then) is not timed: it is said and tried again, twice at most.
once() {
  local t0 out stamp attempt
  for attempt in 1 2 3; do
    local data; data="$(mktemp -d "$work/data.XXXXXX")"
    cp /dev/null "$work/stderr"
    t0="$(date +%s%6N)"
    if out="$(XDG_STATE_HOME="$work/state" "$@" --frames 1 --startup-stamp --msaa off --data-dir "$data" 2>"$work/stderr")"; then
      stamp="$(sed -n 's/^first frame shown at unix-us //p' <<<"$out")"
      [ -n "$stamp" ] || { echo "startup.sh: '$*' printed no start-up stamp" >&2; return 1; }
      echo $(( (stamp - t0) / 1000 ))
      return 0
    else
      echo "startup.sh: '$*' failed (attempt $attempt, exit code $?): $(cat "$work/stderr" | tail -n 3)" >&2
    fi
  done
  return 1
}

summary() { # label, then the figures
  local label="$1"; shift
  local sorted; sorted="$(printf '%s\n' "$@" | sort -n)"
  local n=$#; local median; median="$(sed -n "$(( (n + 1) / 2 ))p" <<<"$sorted")"
  printf '%-34s median %5d ms   (%d..%d ms over %d starts)\n' "$label" "$median" "$(head -n 1 <<<"$sorted")" "$(tail -n 1 <<<"$sorted")" "$n"
}

# A first start of each warms the disk cache, so that both are measured from memory alike.
once dotnet "$jit_dll" >/dev/null
once "$release" >/dev/null
jit=(); rel=()
for _ in $(seq "$runs"); do
  jit+=("$(once dotnet "$jit_dll")")
  rel+=("$(once "$release")")
done
summary "JIT build (dotnet trayrunner.dll)" "${jit[@]}"
summary "release form ($(basename "$(dirname "$release")"))" "${rel[@]}"
