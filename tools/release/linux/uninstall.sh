#!/usr/bin/env sh
# Removes what install.sh put in place. The family's training data (~/.config/tervana) stays; delete it by hand
# to remove it as well.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${TERVANA_BIN_DIR:-$HOME/.local/bin}
rm -rf "$data/tervana/app"
rmdir "$data/tervana" 2>/dev/null || true
[ -L "$bin/tervana" ] && rm -f "$bin/tervana"
rm -f "$data/applications/tervana.desktop"
for d in "$data"/icons/hicolor/*/apps; do rm -f "$d/tervana.png"; done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
echo "Tervana is removed. Its data folder ${XDG_CONFIG_HOME:-$HOME/.config}/tervana was kept."
