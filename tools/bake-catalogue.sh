#!/bin/sh
# Bakes every generated level of the catalogue by the catalogue rules, pack by pack, then the star pack
# (whose levels are chosen against the packs they unlock in). Each line: pack, parameter set, first and last
# level (counted from 1), colours, then the levels that take another set (ID:L,L;ID:L…, or -) and any more options.
# Hand-made levels (the tutorials) stay. Run from the repository root; takes about three quarters of an hour on
# 8 threads (THREADS=N for another number): the later packs walk windows of 5,000,000 seeds per level.
# BAKE_CACHE=DIR keeps each window's walk there, so that baking again (another choice, the same search) takes minutes.
set -e
level() { nice dotnet run -c Release --no-build --project src/Game.Desktop -- level "$@"; }
dotnet build -c Release src/Game.Desktop >/dev/null
while read -r pack params first last colours slots more; do
    if [ "$slots" = "-" ]; then slots=""; else slots="--slot-params $slots"; fi
    # shellcheck disable=SC2086
    level bake --pack "$pack" --params "$params" --from "$first" --fill-up-to "$last" --rules --colours "$colours" $slots $more --threads "${THREADS:-8}" ${BAKE_CACHE:+--cache "$BAKE_CACHE"}
done <<'PACKS'
1 7 5 30 3-4 - --candidates 100
2 15 1 30 4-4 -
3 16 2 31 4-5+ -
4 17 2 31 5-5 - --detour-fallback
5 18 2 31 5-6 19:6,13;20:9,16;21:17,18,19,21,22,24,25,26,28,29,31;22:20,27;23:23,30;18:2,3,4,5,7,8,10,11,12,14,15;21:2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,20,23,27,30;22:17,18,19,21,22,24,25,26,28,29,31
6 21 2 31 6-6 22:5,12,19,26;23:8,15,22,29;24:10,17,24
7 21 1 30 6-7+ 22:4,11,18,25;23:7,14,21,28;24:3,10,17,24,30
8 25 1 30 7-7 26:4,11,18,25;27:7,14,21,28;28:3,10,17,24,30
star 16 1 1 4-5 -
star 17 2 3 5-5 - --detour-fallback
star 18 4 5 5-6 -
star 21 6 8 6-6 -
star 21 9 10 6-7 -
star 25 11 12 7-7 -
PACKS
level stats | tail -n 14
