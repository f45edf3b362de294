#!/bin/sh
# Installs Colorlace for this user (or under a prefix): the published program, a .desktop file that starts it
# (for colorlace:// links too), its icons and its AppStream metainfo; --uninstall takes all of it away again.
#
#   sh tools/install.sh                      # publish for this machine's processor and install into ~/.local
#   sh tools/install.sh --prefix /opt/colorlace
#   sh tools/install.sh --from out/          # install a build published before (dotnet publish ... -o out)
#   sh tools/install.sh --uninstall [--prefix DIR]
#
# Under ~/.local the program goes to ~/.local/lib/colorlace (a link in ~/.local/bin), the desktop's files to
# $XDG_DATA_HOME (~/.local/share); under a prefix both go under the prefix. Needs the .NET SDK to publish.
set -eu

id=org.colorlace.colorlace
repo=$(cd "$(dirname "$0")/.." && pwd)
prefix=
from=
uninstall=0
runtime=

usage() {
    echo "usage: sh tools/install.sh [--prefix DIR] [--from PUBLISHED_DIR] [--runtime linux-x64|linux-arm64] [--uninstall]" >&2
    exit 2
}

while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || usage; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#--prefix=}; shift ;;
        --from) [ $# -ge 2 ] || usage; from=$2; shift 2 ;;
        --from=*) from=${1#--from=}; shift ;;
        --runtime) [ $# -ge 2 ] || usage; runtime=$2; shift 2 ;;
        --runtime=*) runtime=${1#--runtime=}; shift ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown argument '$1'" >&2; usage ;;
    esac
done

if [ -n "$prefix" ]; then
    case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
    libdir=$prefix/lib/colorlace
    bindir=$prefix/bin
    datadir=$prefix/share
else
    : "${HOME:?HOME is not set}"
    libdir=$HOME/.local/lib/colorlace
    bindir=$HOME/.local/bin
    case "${XDG_DATA_HOME:-}" in /*) datadir=$XDG_DATA_HOME ;; *) datadir=$HOME/.local/share ;; esac
fi
case "${XDG_CONFIG_HOME:-}" in /*) configdir=$XDG_CONFIG_HOME ;; *) configdir=${HOME:-/nonexistent}/.config ;; esac
desktop=$datadir/applications/$id.desktop
metainfo=$datadir/metainfo/$id.metainfo.xml
icons=$datadir/icons/hicolor

# the scheme's association in mimeapps.list is this installation's line only
forget_scheme() {
    list=$configdir/mimeapps.list
    [ -f "$list" ] || return 0
    grep -v "^x-scheme-handler/colorlace=$id.desktop" "$list" > "$list.new" || true
    mv "$list.new" "$list"
}

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$datadir/applications" || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then gtk-update-icon-cache -q -t -f "$icons" || true; fi
}

if [ "$uninstall" = 1 ]; then
    rm -rf "$libdir"
    [ -L "$bindir/colorlace" ] && rm -f "$bindir/colorlace"
    rm -f "$desktop" "$metainfo"
    find "$icons" -name "$id.png" -o -name "$id.svg" 2>/dev/null | while read -r f; do rm -f "$f"; done
    forget_scheme
    [ -d "$datadir/applications" ] && refresh
    echo "Colorlace uninstalled from $libdir"
    exit 0
fi

if [ -z "$from" ]; then
    if [ -z "$runtime" ]; then
        case "$(uname -m)" in
            x86_64|amd64) runtime=linux-x64 ;;
            aarch64|arm64) runtime=linux-arm64 ;;
            *) echo "install.sh: no build for this processor ($(uname -m)); publish one and give it with --from" >&2; exit 1 ;;
        esac
    fi
    command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to publish; or give a published build with --from" >&2; exit 1; }
    from=$(mktemp -d)
    trap 'rm -rf "$from"' EXIT
    echo "publishing for $runtime..."
    dotnet publish "$repo/src/Game.Desktop" -c Release -r "$runtime" -o "$from" --nologo -v q
fi
[ -x "$from/colorlace" ] || { echo "install.sh: $from/colorlace is not a built program" >&2; exit 1; }

mkdir -p "$libdir" "$bindir" "$datadir/applications" "$datadir/metainfo"
rm -rf "$libdir"
mkdir -p "$libdir"
# the program and what travels beside it (natives, assets), without the debugging symbols
(cd "$from" && find . -type f ! -name '*.pdb' | while read -r f; do mkdir -p "$libdir/$(dirname "$f")"; cp -p "$f" "$libdir/$f"; done)
ln -sf "$libdir/colorlace" "$bindir/colorlace"

"$libdir/colorlace" icons "$datadir/icons" >/dev/null
# the real path of the program; quoted as the desktop entry rules ask only where it must be ("`$\ escaped, and the
# backslash once more for the entry's own string rules): some launchers, xdg-open's own among them, take no quotes
exec_path=$libdir/colorlace
case "$exec_path" in
    *[[:space:]\"\'\\\>\<~\|\&\;\$\*\?\#\(\)\`]*)
        exec_path=\"$(printf '%s' "$exec_path" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')\" ;;
esac
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec=%s %%u\n' "$exec_path" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$repo/assets/desktop/$id.desktop" > "$desktop"
cp "$repo/assets/desktop/$id.metainfo.xml" "$metainfo"

if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$desktop"; fi
if command -v appstreamcli >/dev/null 2>&1; then appstreamcli validate --no-net --explain "$metainfo" >/dev/null; fi

forget_scheme
if command -v xdg-mime >/dev/null 2>&1; then
    XDG_DATA_HOME=$datadir XDG_CONFIG_HOME=$configdir xdg-mime default "$id.desktop" x-scheme-handler/colorlace
else
    mkdir -p "$configdir"
    list=$configdir/mimeapps.list
    [ -f "$list" ] || printf '[Default Applications]\n' > "$list"
    grep -q '^\[Default Applications\]' "$list" || printf '[Default Applications]\n' >> "$list"
    sed -i "/^\[Default Applications\]/a x-scheme-handler/colorlace=$id.desktop" "$list"
fi
refresh

echo "Colorlace installed: $libdir/colorlace (run: colorlace, with $bindir on PATH)"
echo "  desktop entry $desktop, colorlace:// links open it"
