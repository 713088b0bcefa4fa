#!/bin/sh
# Puts RoboTidy in this user's application menu, started from this folder; "--remove" takes it out again.
# Nothing outside the user's own ~/.local/share is touched, and no root rights are needed.
set -eu
here=$(dirname "$(readlink -f "$0")")
share=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$share/applications/org.robotidy.RoboTidy.desktop
icons=$share/icons/hicolor

remove() {
  rm -f "$entry" "$share/applications/robotidy.desktop"
  for icon in "$icons"/*/apps/robotidy.png "$icons"/scalable/apps/robotidy.svg; do
    [ -e "$icon" ] && rm -f "$icon"
  done
  return 0
}

if [ "${1:-}" = "--remove" ]; then
  remove
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
  echo "RoboTidy is no longer in the application menu."
  exit 0
fi

# The folder's path goes into the entry's Exec line quoted as the desktop entry format asks: \ " ` $ are escaped
# (and, the file's own escaping coming first, written with a doubled backslash), % is doubled. No path can thus
# turn into another command or argument.
launcher=$(printf '%s' "$here/robotidy" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
remove
mkdir -p "$(dirname "$entry")"
# The icon at every size the icon theme has (16 to 512 px, and the SVG), as the desktop's menus and docks ask.
(cd "$here/lib/icons/hicolor" && find . -name 'robotidy.*' -type f) | while read -r icon; do
  mkdir -p "$icons/$(dirname "$icon")"
  cp "$here/lib/icons/hicolor/$icon" "$icons/$icon"
done
{
  grep -v '^Exec=' "$here/lib/org.robotidy.RoboTidy.desktop"
  printf 'Exec="%s"\n' "$launcher"
} > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "RoboTidy is in the application menu (the entry is $entry)."
