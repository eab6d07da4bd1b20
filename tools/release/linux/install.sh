#!/usr/bin/env sh
# Installs Tervana for this user: the app under the XDG data folder, a "tervana" command, a menu entry and icons.
# Nothing is installed for other users and nothing needs root. Run ./uninstall.sh to remove it again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${TERVANA_BIN_DIR:-$HOME/.local/bin}
app="$data/tervana/app"

rm -rf "$app"
mkdir -p "$app" "$bin" "$data/applications"
cp -R "$here/app/." "$app/"
chmod +x "$app/Tervana"
ln -sf "$app/Tervana" "$bin/tervana"
for f in "$here"/icons/tervana-*.png; do
    size=$(basename "$f" .png); size=${size#tervana-}
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$f" "$data/icons/hicolor/${size}x${size}/apps/tervana.png"
done
sed "s|^Exec=.*|Exec=\"$app/Tervana\"|" "$here/tervana.desktop" > "$data/applications/tervana.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Tervana is installed. Start it from the applications menu, or run: $bin/tervana"
