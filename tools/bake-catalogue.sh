#!/bin/sh
# Bakes every generated level of the catalogue by the catalogue rules, pack by pack, then the star pack
# (whose levels are chosen against the packs they unlock in). Each line: pack, parameter set, first and last
# level (all counted from 1, as the player names them), colours. Hand-made slots (the tutorials) stay. Run from the repository root; takes a few minutes.
set -e
level() { nice dotnet run -c Release --project src/Game.Desktop -- level "$@"; }
dotnet build -c Release src/Game.Desktop >/dev/null
while read -r pack params first last colours; do
    level bake --pack "$pack" --params "$params" --from "$first" --fill-up-to "$last" --rules --colours "$colours" ${THREADS:+--threads "$THREADS"}
done <<'PACKS'
1 7 5 30 3-4
2 8 1 30 4-4
3 9 2 31 4-5
4 10 2 31 5-5
5 11 2 31 5-6
6 12 2 31 6-6
7 13 1 30 6-7
8 14 1 30 7-7
star 9 1 1 4-5
star 10 2 3 5-5
star 11 4 6 5-6
star 12 7 8 6-6
star 13 9 10 6-7
star 14 11 12 7-7
PACKS
level stats | tail -n 14
