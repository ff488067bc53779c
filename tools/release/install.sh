#!/usr/bin/env bash
# Installs the game from this unpacked release folder for the current user (or under PREFIX):
# the files in PREFIX/lib/palabras, the command PREFIX/bin/palabras, the menu entry
# PREFIX/share/applications/palabras.desktop and the icon in the hicolor theme.
#   ./install.sh                 # PREFIX defaults to ~/.local
#   PREFIX=/opt/palabras ./install.sh
#   ./install.sh --uninstall
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib=$prefix/lib/palabras
bin=$prefix/bin/palabras
entry=$prefix/share/applications/palabras.desktop
icon=$prefix/share/icons/hicolor/256x256/apps/palabras.png

refresh() {
    command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = --uninstall ]; then
    rm -rf "$lib"
    rm -f "$bin" "$entry" "$icon"
    refresh
    echo "Palabras removed from $prefix"
    exit 0
fi

[ -x "$here/Palabras.Desktop" ] || { echo "install.sh: run it from the unpacked release folder (Palabras.Desktop is missing beside it)" >&2; exit 1; }
mkdir -p "$lib" "$(dirname "$bin")" "$(dirname "$entry")" "$(dirname "$icon")"
# A fresh copy: files of an older version do not linger.
rm -rf "$lib"
cp -R "$here" "$lib"
rm -f "$lib/install.sh"
cat >"$bin" <<LAUNCHER
#!/bin/sh
exec "$lib/Palabras.Desktop" "\$@"
LAUNCHER
chmod +x "$bin"
cp "$here/palabras.png" "$icon"
cat >"$entry" <<ENTRY
[Desktop Entry]
Type=Application
Name=Palabras
Comment=Juego de preguntas de español
Exec="$lib/Palabras.Desktop"
Icon=$icon
Terminal=false
Categories=Game;Education;
ENTRY
refresh
echo "Palabras installed in $lib; start it from the menu or with $bin"
