#!/bin/sh
# Installs this folder for the current user: the program in ~/.local/lib/idolarcade, the menu entry in
# ~/.local/share/applications and the icon in the user's icon theme. Run it again to update;
# "install.sh --remove" takes it all away (your game data in ~/.local/share/IdolArcade stays).
set -eu
here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/idolarcade
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

if [ "${1:-}" = "--remove" ]; then
    rm -rf "$lib" "$apps/idolarcade.desktop" "$icons/idolarcade.png"
    echo "IdolArcade removed (your game data stays in $data/IdolArcade)"
    exit 0
fi

if [ "$here" != "$lib" ]; then
    rm -rf "$lib.new"
    mkdir -p "$(dirname "$lib")"
    cp -R "$here" "$lib.new"
    rm -rf "$lib"
    mv "$lib.new" "$lib"
fi
mkdir -p "$apps" "$icons"
cp "$lib/idolarcade.png" "$icons/idolarcade.png"
sed "s#@EXEC@#\"$lib/IdolArcade\"#" "$lib/idolarcade.desktop.in" > "$apps/idolarcade.desktop"
chmod +x "$lib/IdolArcade"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "IdolArcade installed: find it in your applications menu, or run $lib/IdolArcade"
