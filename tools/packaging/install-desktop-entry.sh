#!/bin/sh
# Adds Plush Works to your desktop's application menu, from the folder this script is in: writes the menu
# entry to ~/.local/share/applications, the icons (every size in icons/) to ~/.local/share/icons/hicolor
# and the AppStream description to ~/.local/share/metainfo.
# Run it again after moving the folder; run it with --remove to take them away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=com.tellwick.PlushWorks
entry="$data/applications/$id.desktop"
metainfo="$data/metainfo/$id.metainfo.xml"
sizes="16 24 32 48 64 128 256 512"
# What earlier versions of this script installed, taken away on every run.
old_entry="$data/applications/plushworks.desktop"
old_icon="$data/icons/hicolor/256x256/apps/plushworks.png"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  # An icon cache is only brought up to date, never started: without one, the desktop reads the folders.
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  fi
}

case "${1:-}" in
  --remove)
    rm -f "$entry" "$metainfo" "$old_entry" "$old_icon"
    for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/$id.png"; done
    refresh
    echo "Removed $entry, its icons and $metainfo."
    exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--remove]" >&2; exit 2 ;;
esac

if [ ! -x "$here/plushworks" ] || [ ! -f "$here/$id.desktop" ] || [ ! -f "$here/icons/hicolor/256x256/apps/$id.png" ]; then
  echo "$0: plushworks, $id.desktop and icons/ must be in $here (run this script from the unpacked game)." >&2
  exit 1
fi
# The menu entry names the program by its full path, in double quotes; these characters would need
# escaping there, so a folder holding them is refused rather than written wrongly.
case "$here" in
  *[\"\`\$\\%]*) echo "$0: the folder $here has a character (\" \` \$ \\ %) the menu entry cannot hold; move the game elsewhere." >&2; exit 1 ;;
esac

for s in $sizes; do
  src="$here/icons/hicolor/${s}x$s/apps/$id.png"
  [ -f "$src" ] || continue
  mkdir -p "$data/icons/hicolor/${s}x$s/apps"
  cp "$src" "$data/icons/hicolor/${s}x$s/apps/$id.png"
done
mkdir -p "$(dirname "$entry")" "$(dirname "$metainfo")"
cp "$here/$id.metainfo.xml" "$metainfo"
# '&' and '|' mean something to sed's replacement; they are taken literally here.
lit() { printf '%s' "$1" | sed 's/[&|]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(lit "$here")/plushworks\"|" "$here/$id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
rm -f "$old_entry" "$old_icon"
refresh
echo "Added Plush Works to the application menu ($entry)."
