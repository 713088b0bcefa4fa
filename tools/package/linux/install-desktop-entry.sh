#!/bin/sh
# Puts RoboTidy in this user's application menu, started from this folder; "--remove" takes it out again.
# Nothing outside the user's own ~/.local/share is touched, and no root rights are needed.
set -eu
here=$(dirname "$(readlink -f "$0")")
share=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$share/applications/robotidy.desktop
png=$share/icons/hicolor/256x256/apps/robotidy.png
svg=$share/icons/hicolor/scalable/apps/robotidy.svg

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$png" "$svg"
  echo "RoboTidy is no longer in the application menu."
  exit 0
fi

# The folder's path goes into the entry's Exec line quoted as the desktop entry format asks: \ " ` $ are escaped
# (and, the file's own escaping coming first, written with a doubled backslash), % is doubled. No path can thus
# turn into another command or argument.
launcher=$(printf '%s' "$here/robotidy" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
mkdir -p "$(dirname "$entry")" "$(dirname "$png")" "$(dirname "$svg")"
cp "$here/robotidy.png" "$png"
cp "$here/robotidy.svg" "$svg"
{
  grep -v '^Exec=' "$here/robotidy.desktop"
  printf 'Exec="%s"\n' "$launcher"
} > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "RoboTidy is in the application menu (the entry is $entry)."
