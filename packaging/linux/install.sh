#!/bin/sh
# Installs Zarnfall for the current user, without root: the game under ~/.local/lib/zarnfall, a
# `zarnfall` command in ~/.local/bin, and the desktop menu entry and icons in ~/.local/share.
#   ./install.sh               install (or update) from this folder
#   ./install.sh --uninstall   remove it again (saves and logs stay)
# PREFIX (default ~/.local) moves the game and the command; XDG_DATA_HOME moves the menu entry and icons.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
share=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$prefix/lib/zarnfall
bin=$prefix/bin
apps=$share/applications
icons=$share/icons/hicolor

refresh_menus() {
    # Desktops that cache menus and icons pick the change up at once; without these tools, at next login.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

uninstall() {
    rm -rf "$lib"
    if [ -L "$bin/zarnfall" ]; then rm -f "$bin/zarnfall"; fi
    rm -f "$apps/zarnfall.desktop"
    for png in "$icons"/*/apps/zarnfall.png; do
        if [ -f "$png" ]; then rm -f "$png"; fi
    done
    refresh_menus
    echo "Zarnfall removed. Saves and logs are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/zarnfall."
}

case "${1:-}" in
    "") ;;
    --uninstall) uninstall; exit 0 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (try --help)" >&2; exit 2 ;;
esac

if [ ! -x "$here/Zarnfall" ]; then
    echo "install.sh: no Zarnfall program beside this script in '$here'." >&2
    exit 1
fi

# Copy next to the old install and swap, so an update never leaves half of two versions.
mkdir -p "$prefix/lib" "$bin" "$apps"
rm -rf "$lib.new"
mkdir "$lib.new"
for f in "$here"/*; do
    case "$(basename "$f")" in
        install.sh|icons|zarnfall.desktop) ;;
        *) cp -R "$f" "$lib.new/" ;;
    esac
done
rm -rf "$lib"
mv "$lib.new" "$lib"
chmod +x "$lib/Zarnfall"
ln -sf "$lib/Zarnfall" "$bin/zarnfall"

for png in "$here"/icons/hicolor/*/apps/zarnfall.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/zarnfall.png"
done

# The menu entry runs the installed program by its full path, quoted and escaped as desktop entries
# require, so a home folder with spaces or other characters works.
exec_path=$(printf '%s' "$lib/Zarnfall" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
ZARNFALL_EXEC=$exec_path awk '
    /^Exec=/ { print "Exec=\"" ENVIRON["ZARNFALL_EXEC"] "\""; next }
    /^TryExec=/ { next }
    { print }
' "$here/zarnfall.desktop" > "$apps/zarnfall.desktop.tmp"
mv "$apps/zarnfall.desktop.tmp" "$apps/zarnfall.desktop"
refresh_menus

version=$("$lib/Zarnfall" --version 2>/dev/null || echo Zarnfall)
echo "$version installed in $lib."
echo "Start it from the desktop's menu (Games) or with: zarnfall"
case ":$PATH:" in
    *":$bin:"*) ;;
    *) echo "Note: $bin is not on your PATH; add it to start the game by its name from a terminal." ;;
esac
