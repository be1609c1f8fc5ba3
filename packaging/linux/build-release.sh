#!/usr/bin/env bash
# Builds the Linux release archive: dist/trayrunner-<version>-linux-x64.tar.gz, with the program at its
# top level, its menu entry, icons and AppStream file, install.sh, and the licence texts of all it ships;
# the same files stay unpacked in dist/trayrunner-<version>-linux-x64/, ready for its install.sh.
#
#   packaging/linux/build-release.sh [--form aot|single-file|auto]
#
# aot          the native build (desktop's publish profile); fails if it does not build
# single-file  the self-contained single file (the .NET runtime inside, no native compile)
# auto         (the default) aot, and the single file if the native build fails, saying so
set -euo pipefail

form=auto
while [ $# -gt 0 ]; do
  case "$1" in
    --form) [ $# -ge 2 ] || { echo "build-release.sh: --form wants aot, single-file or auto" >&2; exit 2; }; form="$2"; shift 2 ;;
    --form=*) form="${1#--form=}"; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-release.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
case "$form" in aot|single-file|auto) ;; *) echo "build-release.sh: --form wants aot, single-file or auto, not '$form'" >&2; exit 2 ;; esac

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
cd "$root"
command -v dotnet >/dev/null || { echo "build-release.sh: the .NET SDK (dotnet) is needed to build the release" >&2; exit 1; }

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' desktop/TrayRunner.Desktop.csproj | head -n 1)"
[ -n "$version" ] || { echo "build-release.sh: no <Version> in desktop/TrayRunner.Desktop.csproj" >&2; exit 1; }
name="trayrunner-$version-linux-x64"
dist="$root/dist"
work="$dist/.build"
rm -rf "$work"
mkdir -p "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # $1 = form, $2 = output folder; the log goes to dist/.build/publish-<form>.log
  local extra=()
  [ "$1" = single-file ] && extra=(-p:PublishAot=false -p:PublishSingleFile=true)
  dotnet publish desktop -p:PublishProfile=linux-x64 "${extra[@]}" -o "$2" >"$work/publish-$1.log" 2>&1
}

built=""
if [ "$form" != single-file ]; then
  echo "publishing the native (NativeAOT) build..."
  if publish aot "$work/publish"; then built=aot
  elif [ "$form" = aot ]; then
    tail -n 20 "$work/publish-aot.log" >&2
    echo "build-release.sh: the native build failed (whole log: $work/publish-aot.log)" >&2; exit 1
  else
    echo "warning: the native build failed (see $work/publish-aot.log); building the self-contained single file instead" >&2
  fi
fi
if [ -z "$built" ]; then
  echo "publishing the self-contained single file..."
  rm -rf "$work/publish"
  if publish single-file "$work/publish"; then built=single-file
  else
    tail -n 20 "$work/publish-single-file.log" >&2
    echo "build-release.sh: the single-file build failed (whole log: $work/publish-single-file.log)" >&2; exit 1
  fi
fi

# What the archive holds, laid out as install.sh reads it.
stage="$dist/$name"
rm -rf "$stage"
mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/LICENSES"
install -m 755 "$work/publish/trayrunner" "$stage/trayrunner"
# The native build loads raylib's shared library from beside the program; the single file carries it inside.
for lib in "$work/publish"/lib*.so*; do [ -e "$lib" ] && install -m 644 "$lib" "$stage/"; done
install -m 755 "$here/install.sh" "$stage/install.sh"
install -m 644 "$here/org.trayrunner.TrayRunner.desktop" "$stage/share/applications/"
install -m 644 "$here/org.trayrunner.TrayRunner.metainfo.xml" "$stage/share/metainfo/"
for png in "$here"/icons/trayrunner-*.png; do
  size="$(basename "$png" .png)"; size="${size#trayrunner-}"
  mkdir -p "$stage/share/icons/hicolor/${size}x${size}/apps"
  install -m 644 "$png" "$stage/share/icons/hicolor/${size}x${size}/apps/trayrunner.png"
done
install -m 644 LICENSE "$stage/LICENSES/TrayRunner.txt"
install -m 644 "$here/licenses/raylib.txt" "$stage/LICENSES/raylib.txt"
install -m 644 "$here/licenses/Jitter2.txt" "$stage/LICENSES/Jitter2.txt"
install -m 644 desktop/fonts/LICENSE-DejaVu.txt "$stage/LICENSES/DejaVu-font.txt"
# The .NET runtime is compiled in (or carried inside): its licence and notices go with it.
dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
for f in LICENSE.txt ThirdPartyNotices.txt; do
  [ -f "$dotnet_root/$f" ] && install -m 644 "$dotnet_root/$f" "$stage/LICENSES/dotnet-$f"
done
cat >"$stage/README.txt" <<TXT
TrayRunner $version for 64-bit Linux ($built build).

Play from here:   ./trayrunner          (./trayrunner --help lists the options)
Install:          ./install.sh          (into ~/.local: the program, a menu entry and icons;
                                         --prefix DIR for another place, --uninstall to remove)

Progress is kept in \$XDG_DATA_HOME/trayrunner (else ~/.local/share/trayrunner), the log of the
last three runs in \$XDG_STATE_HOME/trayrunner (else ~/.local/state/trayrunner).
The licences of the game and of what it ships are in LICENSES/.
TXT

archive="$dist/$name.tar.gz"
rm -f "$archive"
tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive" .
unpacked_kb="$(du -sk "$stage" | cut -f1)"
echo "built $archive ($built build): $(du -h "$archive" | cut -f1) packed, $((unpacked_kb / 1024)) MiB unpacked"
echo "unpacked beside it in $stage; install with: $stage/install.sh"
