#!/bin/sh
# Removes what install.sh put in place. The child's progress and settings stay in
# $XDG_DATA_HOME/PicturePuzzle (usually ~/.local/share/PicturePuzzle); delete that folder too
# to forget them.
set -eu

app_id=com.qorv.picturepuzzle
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac

rm -f "$data_home/applications/$app_id.desktop"
for icon in "$data_home"/icons/hicolor/*/apps/$app_id.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
rm -rf "$data_home/$app_id"

# Menus watch the applications folder themselves; a newer icon folder tells icon caches to look again.
[ -d "$data_home/icons/hicolor" ] && touch "$data_home/icons/hicolor" 2>/dev/null || true

echo "PicturePuzzle is removed. The saved progress is still in $data_home/PicturePuzzle."
