#!/bin/sh
# Adds Plush Works to your desktop's application menu, from the folder this script is in:
# writes plushworks.desktop to ~/.local/share/applications and the icon to ~/.local/share/icons.
# Run it again after moving the folder; run it with --remove to take the entry and icon away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/plushworks.desktop"
icon="$data/icons/hicolor/256x256/apps/plushworks.png"

case "${1:-}" in
  --remove)
    rm -f "$entry" "$icon"
    echo "Removed $entry and $icon."
    exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--remove]" >&2; exit 2 ;;
esac

if [ ! -x "$here/plushworks" ] || [ ! -f "$here/plushworks.png" ]; then
  echo "$0: plushworks and plushworks.png must be in $here (run this script from the unpacked game)." >&2
  exit 1
fi
# The menu entry names the program by its full path, in double quotes; these characters would need
# escaping there, so a folder holding them is refused rather than written wrongly.
case "$here" in
  *[\"\`\$\\%]*) echo "$0: the folder $here has a character (\" \` \$ \\ %) the menu entry cannot hold; move the game elsewhere." >&2; exit 1 ;;
esac

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/plushworks.png" "$icon"
# '&' and '|' mean something to sed's replacement; they are taken literally here.
lit() { printf '%s' "$1" | sed 's/[&|]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(lit "$here")/plushworks\"|" -e "s|^Icon=.*|Icon=$(lit "$icon")|" "$here/plushworks.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
echo "Added Plush Works to the application menu ($entry)."
