#!/bin/sh
# Draws the README's gallery again into docs/screenshots/ with the game's own headless screenshots, each on a fresh
# data folder (the pictures do not depend on this machine's player). With --check it draws them into a temporary
# folder instead and fails, naming them, when any differs from the committed one (headless frames are deterministic
# but for the odd particle: tools/pngdiff.py allows 0.1 % of the pixels).
#
#   sh tools/screenshots.sh            # redraw the gallery
#   sh tools/screenshots.sh --check    # compare with what is committed
set -eu

repo=$(cd "$(dirname "$0")/.." && pwd)
out=$repo/docs/screenshots
check=0
[ "${1:-}" = "--check" ] && check=1
[ $check = 1 ] && out=$(mktemp -d)

dotnet build "$repo/src/Game.Desktop" -c Release --nologo -v q >/dev/null
game=$repo/src/Game.Desktop/bin/Release/net10.0/linux-x64/colorlace

# name | options after --headless --window 720x1280 (a fresh --data-dir each)
gallery='
gameplay-overlay.png|--skip-intro --skin default --level 3-10 --after 2
hud-mid-play.png|--skip-intro --skin default --level 3-10 --solve --after 2.6
result-window.png|--skip-intro --skin default --level 3-10 --solve --after 9
result-window-ar.png|--skip-intro --skin default --level 3-10 --solve --lang ar --after 9
settings-window.png|--skip-intro --skin default --level 3-10 --settings --after 2.5
tab-levels.png|--skip-intro --skin default --level 3-10 --tab levels --after 5
tab-shop.png|--skip-intro --skin default --level 3-10 --tab shop --after 5
focus-ring.png|--skip-intro --skin default --level 3-10 --keys enter,tab,tab,tab,tab,tab,tab,tab,tab --after 4.5
focus-ring-ar.png|--skip-intro --skin default --level 3-10 --keys enter,tab,tab,tab,tab,tab,tab,tab,tab --lang ar --after 4.5
consent-en.png|--lang en --after 3
'

echo "$gallery" | while IFS='|' read -r name options; do
    [ -n "$name" ] || continue
    data=$(mktemp -d)
    # shellcheck disable=SC2086  # the options are words
    "$game" --headless --window 720x1280 --data-dir "$data" --quiet $options --screenshot "$out/$name" >/dev/null
    rm -rf "$data"
    if [ $check = 1 ]; then
        if python3 "$repo/tools/pngdiff.py" "$out/$name" "$repo/docs/screenshots/$name" >/dev/null; then echo "same: $name"
        else echo "DIFFERS: $name ($(python3 "$repo/tools/pngdiff.py" "$out/$name" "$repo/docs/screenshots/$name"))"; echo "$name" >> "$out/.differs"; fi
    else
        echo "drawn: docs/screenshots/$name"
    fi
done

if [ $check = 1 ]; then
    if [ -f "$out/.differs" ]; then
        echo "these pictures are not what the game draws now: $(tr '\n' ' ' < "$out/.differs")(sh tools/screenshots.sh redraws them)" >&2
        rm -rf "$out"
        exit 1
    fi
    rm -rf "$out"
    echo "the gallery is current"
fi
