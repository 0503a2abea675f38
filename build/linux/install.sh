#!/bin/sh
# Installs PicturePuzzle for the current user: the game goes to
# $XDG_DATA_HOME/com.qorv.picturepuzzle (usually ~/.local/share/com.qorv.picturepuzzle),
# its menu entry and icons into the XDG folders. No administrator rights are needed.
# Run it from the unpacked folder:  ./install.sh
set -eu

app_id=com.qorv.picturepuzzle
here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac
dest="$data_home/$app_id"

if [ ! -x "$here/PicturePuzzle" ] || [ ! -f "$here/share/$app_id.desktop" ]; then
  echo "install.sh: run me from the unpacked PicturePuzzle folder (PicturePuzzle or share/ is missing next to me)" >&2
  exit 1
fi

# A fresh copy each time, so an update leaves no file of the older version behind.
if [ "$here" != "$dest" ]; then
  tmp="$dest.new.$$"
  rm -rf "$tmp"
  mkdir -p "$tmp"
  cp -R "$here/." "$tmp/"
  rm -rf "$dest"
  mv "$tmp" "$dest"
fi

# The Exec key quotes the path by the desktop entry rules (a backslash becomes four, a quote,
# backquote or dollar gets two in front, a percent sign is doubled), so any home folder works.
exe="$dest/PicturePuzzle"
quoted=$(printf '%s' "$exe" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
plain=$(printf '%s' "$exe" | sed -e 's/\\/\\\\/g')
mkdir -p "$data_home/applications"
entry="$data_home/applications/$app_id.desktop"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    TryExec=*) printf 'TryExec=%s\n' "$plain" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$dest/share/$app_id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"

for png in "$dest"/share/icons/*.png; do
  size=$(basename "$png" .png)
  mkdir -p "$data_home/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data_home/icons/hicolor/${size}x${size}/apps/$app_id.png"
done

# Menus watch the applications folder themselves; a newer icon folder tells icon caches to look again.
[ -d "$data_home/icons/hicolor" ] && touch "$data_home/icons/hicolor" 2>/dev/null || true

echo "PicturePuzzle is installed: look for it in your applications menu."
echo "To remove it later, run: $dest/uninstall.sh"
