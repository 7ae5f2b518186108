#!/bin/sh
# Puts Bivu in this user's desktop menu: a menu entry that starts the launcher in this folder, and the icon.
#   ./install.sh               add (or refresh) the entry; run it again after moving this folder
#   ./install.sh --uninstall   remove the entry and the icon (the game's saved play stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
icons=$data/icons/hicolor
entry=$apps/bivu.desktop
sizes="48 128 256"

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$icons" 2>/dev/null || true; fi
}

case "${1:-}" in
  --uninstall)
    rm -f "$entry"
    for size in $sizes; do rm -f "$icons/${size}x$size/apps/bivu.png"; done
    refresh
    echo "Removed Bivu from the menu. Saved play stays in $data/bivu; delete this folder to remove the game itself."
    exit 0 ;;
  "") ;;
  *) echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac

newline='
'
case "$here" in *"$newline"*) echo "install.sh: this folder's path holds a line break; move the folder and run it again." >&2; exit 1 ;; esac

# Exec takes one quoted argument: inside it \ " ` $ are escaped, then every \ is doubled again as in any
# desktop-entry string, and % is written %%. TryExec is a plain string: only \ is doubled.
exec_value=\"$(printf '%s' "$here/bivu" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')\"
tryexec_value=$(printf '%s' "$here/bivu" | sed -e 's/\\/\\\\/g')

mkdir -p "$apps"
for size in $sizes; do
  mkdir -p "$icons/${size}x$size/apps"
  cp "$here/icons/bivu-$size.png" "$icons/${size}x$size/apps/bivu.png"
done
tmp=$(mktemp "$apps/.bivu.desktop.XXXXXX")
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$exec_value" ;;
    TryExec=*) printf 'TryExec=%s\n' "$tryexec_value" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/bivu.desktop" >"$tmp"
chmod 644 "$tmp"
mv "$tmp" "$entry"
refresh
echo "Bivu is in the desktop menu now (under Games). Entry: $entry"
