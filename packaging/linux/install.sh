#!/usr/bin/env sh
# Installs TrayRunner from the unpacked release archive (run it from there):
#
#   ./install.sh [--prefix DIR]            install into DIR (default ~/.local)
#   ./install.sh [--prefix DIR] --uninstall
#
# It puts the program in DIR/lib/trayrunner (a link to it in DIR/bin), the menu entry in
# DIR/share/applications, the icons in DIR/share/icons/hicolor and the AppStream file in
# DIR/share/metainfo, and lists every file it wrote so that --uninstall removes those and nothing
# else: the player's progress and logs stay.
set -eu

prefix="${HOME:-}/.local"
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "install.sh: --prefix wants a folder" >&2; exit 2; }
      prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; [ -n "$prefix" ] || { echo "install.sh: --prefix wants a folder" >&2; exit 2; }; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (--prefix DIR, --uninstall, --help)" >&2; exit 2 ;;
  esac
done
[ "$prefix" != "/.local" ] || { echo "install.sh: HOME is not set; give --prefix DIR" >&2; exit 2; }
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac

lib="$prefix/lib/trayrunner"
manifest="$lib/installed-files"
app_id=org.trayrunner.TrayRunner

refresh_menus() {
  # Desktops notice new entries and icons by themselves; caches that are already there are brought up
  # to date so they do not hide ours, and none is made where there was none.
  if [ -f "$prefix/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
  fi
  if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "$uninstall" = 1 ]; then
  [ -f "$manifest" ] || { echo "install.sh: TrayRunner is not installed under $prefix (no $manifest)" >&2; exit 1; }
  # Only what the install wrote, file by file; folders go only when that leaves them empty.
  while IFS= read -r f; do
    case "$f" in "$prefix"/*) ;; *) continue ;; esac
    if [ -L "$f" ] || [ -f "$f" ]; then rm -f "$f"; fi
  done <"$manifest"
  rm -f "$manifest"
  rmdir "$lib/LICENSES" "$lib" 2>/dev/null || true
  refresh_menus
  echo "TrayRunner removed from $prefix (progress and logs are kept)."
  exit 0
fi

src="$(cd "$(dirname "$0")" && pwd)"
[ -x "$src/trayrunner" ] || { echo "install.sh: no trayrunner program beside this script in $src; run it from the unpacked release archive" >&2; exit 1; }
[ -f "$src/share/applications/$app_id.desktop" ] || { echo "install.sh: $src/share is missing; unpack the whole archive" >&2; exit 1; }

mkdir -p "$lib/LICENSES" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
list="$manifest.new"
: >"$list"
put() { # put MODE SOURCE TARGET
  mkdir -p "$(dirname "$3")"
  cp "$2" "$3.tmp.$$" && chmod "$1" "$3.tmp.$$" && mv -f "$3.tmp.$$" "$3"
  echo "$3" >>"$list"
}

put 755 "$src/trayrunner" "$lib/trayrunner"
for f in "$src"/lib*.so*; do [ -e "$f" ] && put 644 "$f" "$lib/$(basename "$f")"; done
for f in "$src"/LICENSES/*; do [ -f "$f" ] && put 644 "$f" "$lib/LICENSES/$(basename "$f")"; done
if [ -e "$prefix/bin/trayrunner" ] && [ ! -L "$prefix/bin/trayrunner" ]; then
  echo "install.sh: $prefix/bin/trayrunner exists and is not ours; move it away first" >&2; rm -f "$list"; exit 1
fi
ln -sfn "$lib/trayrunner" "$prefix/bin/trayrunner"
echo "$prefix/bin/trayrunner" >>"$list"
# The menu starts the program by its full path: ~/.local/bin is not on every menu's PATH.
entry="$prefix/share/applications/$app_id.desktop"
sed "s|^Exec=.*|Exec=\"$lib/trayrunner\"|" "$src/share/applications/$app_id.desktop" >"$entry.tmp.$$" && mv -f "$entry.tmp.$$" "$entry"
echo "$entry" >>"$list"
put 644 "$src/share/metainfo/$app_id.metainfo.xml" "$prefix/share/metainfo/$app_id.metainfo.xml"
for png in "$src"/share/icons/hicolor/*/apps/trayrunner.png; do
  size="$(basename "$(dirname "$(dirname "$png")")")"
  put 644 "$png" "$prefix/share/icons/hicolor/$size/apps/trayrunner.png"
done
mv -f "$list" "$manifest"
refresh_menus
echo "TrayRunner installed under $prefix: start it from the menu, or run $prefix/bin/trayrunner"
case ":${PATH:-}:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on your PATH; the menu entry works without it)" ;; esac
