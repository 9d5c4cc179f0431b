#!/bin/sh
# Installs the published Shimmora folder for the current user, or removes it again:
#   ./install.sh               copy this folder to ~/.local/lib/shimmora, add the menu entry and the icons
#   ./install.sh --uninstall   remove them (the player's data in ~/.local/share/Shimmora stays)
# SHIMMORA_INSTALL_DIR chooses another program folder. Nothing here needs root.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
target=${SHIMMORA_INSTALL_DIR:-$HOME/.local/lib/shimmora}
apps="$data_home/applications"
icons="$data_home/icons/hicolor"
bin="$HOME/.local/bin"

refresh_menus() {
    # the desktop picks the entry up without these too, only later; missing tools are fine
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$apps/shimmora.desktop"
    for size in 48 64 128 256 512; do
        rm -f "$icons/${size}x${size}/apps/shimmora.png"
    done
    if [ -L "$bin/shimmora" ]; then rm -f "$bin/shimmora"; fi
    if [ -x "$target/Shimmora" ]; then rm -rf "$target"; fi
    refresh_menus
    echo "Shimmora removed (your styles and settings in $data_home/Shimmora are kept)."
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--uninstall]" >&2
    exit 2
fi

if [ ! -x "$here/Shimmora" ] || [ ! -d "$here/assets/Resources" ]; then
    echo "Run this script from a published Shimmora folder (the Shimmora program and its assets folder beside it)." >&2
    exit 1
fi
case "$target" in
    /*) ;;
    *) echo "SHIMMORA_INSTALL_DIR must be an absolute path, not '$target'." >&2; exit 2 ;;
esac
# a menu entry's command line gives these characters meanings of their own
case "$target" in
    *'"'*|*'`'*|*'$'*|*'\'*|*'%'*) echo "Cannot install into '$target': its name holds one of \" \` \$ \\ %; choose another SHIMMORA_INSTALL_DIR." >&2; exit 2 ;;
esac

mkdir -p "$target"
if [ "$here" != "$(cd "$target" && pwd)" ]; then
    if [ -n "$(ls -A "$target")" ] && [ ! -x "$target/Shimmora" ]; then
        echo "Cannot install into '$target': it holds other files; choose another SHIMMORA_INSTALL_DIR." >&2
        exit 2
    fi
    # a fresh copy, so files of an older version do not linger
    rm -rf "$target"
    mkdir -p "$target"
    cp -R "$here"/. "$target"/
fi

mkdir -p "$apps"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec="%s/Shimmora"\n' "$target" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/shimmora.desktop" > "$apps/shimmora.desktop.tmp"
chmod 644 "$apps/shimmora.desktop.tmp"
mv "$apps/shimmora.desktop.tmp" "$apps/shimmora.desktop"

for size in 48 64 128 256 512; do
    mkdir -p "$icons/${size}x${size}/apps"
    cp "$here/assets/Desktop/icons/hicolor/${size}x${size}/apps/shimmora.png" "$icons/${size}x${size}/apps/shimmora.png"
done

mkdir -p "$bin"
ln -sfn "$target/Shimmora" "$bin/shimmora"
refresh_menus
echo "Shimmora installed in $target; it is in the Games menu, and 'shimmora' starts it from a terminal (with ~/.local/bin on PATH)."
