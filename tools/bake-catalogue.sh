#!/bin/sh
# Bakes every generated level of the catalogue by the catalogue rules, pack by pack, then the star pack
# (whose levels are chosen against the packs they unlock in). Each line: pack, parameter set, first and last
# level (counted from 1), colours, then the levels that take another set (ID:L,L;ID:L…, or -) and any more options.
# A level named under more than one set walks its window with each and chooses among the candidates of all.
# Hand-made levels (the tutorials) stay. Run from the repository root; takes about an hour and a half on
# 10 threads (THREADS=N for another number): the later packs walk windows of 5,000,000 seeds per level and set.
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
6 21 2 31 6-6 22:5,12,19,26;23:8,15,22,29;24:10,17,24;21:2,3,4,6,7,9,11,13,14,16,18,20,21,23,25,27,28,30,31;24:2,3,4,6,7,9,11,13,14,16,18,20,21,23,25,27,28,30,31;21:5,12,19,26,8,15,22,29,10,17,24;20:8,15,22,29;19:5,12,19,26;22:2,3,8,11,14,20,27,30;23:2,3,9,11,16,20,25,30;19:2,8,11;20:2,3,11;24:8;18:8
7 21 1 30 6-7+ 22:4,11,18,25;23:7,14,21,28;24:3,10,17,24,30;21:1,2,5,6,8,9,12,13,15,16,19,20,22,23,26,27,29;24:1,2,5,6,8,9,12,13,15,16,19,20,22,23,26,27,29;21:3,4,7,10,11,14,17,18,21,24,25,28,30;25:1,2,3,4,5,6,8,9,10,11,12,13,15,16,17,18,19,20,22,23,24,25,26,27,29,30;27:7,14,21,28;20:7,14,21,28;22:1,2,5,6,8,9,12,13;26:15,16,19,20,22,23,26,27,29,30;23:2,5,9,12,16,19,23,26,29
8 25 1 30 7-7 26:4,11,18,25;27:7,14,21,28;28:3,10,17,24,30;25:1,2,5,6,8,9,12,13,15,16,19,20,22,23,26,27,29;28:1,2,5,6,8,9,12,13,15,16,19,20,22,23,26,27,29;25:3,4,7,10,11,14,17,18,21,24,25,28,30;23:7,14,21,28;22:4,11,18,25;26:1,2,5,6,7,8,9,12,13,28;28:7,25,28;27:12,25;22:7,12,28;29:1,2,4,5,6,7,8,9,11,12,13,18,25,28;19:4,7,11,18,25;21:7;24:7;23:1,2,3,5,6,8,9,10,12,13 --slot-colours 6-7@22:4,7,11,18,25;6-6@19:4,7,11,18,25;6-7@21:7;6-7@24:7;6-7@23:1,2,3,5,6,8,9,10,12,13
star 16 1 1 4-5 -
star 17 2 3 5-5 - --detour-fallback
star 18 4 5 5-6 -
star 21 6 8 6-6 -
star 21 9 10 6-7 -
star 18 11 11 5-7 18:11;20:11;22:11;23:11
star 25 12 12 7-7 25:12;28:12;27:12;26:12;29:12
PACKS
level stats | tail -n 14
