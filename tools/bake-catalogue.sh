#!/bin/sh
# Bakes every generated level of the catalogue by the catalogue rules, pack by pack, then the star pack
# (whose levels are chosen against the packs they unlock in). Each line: pack, parameter set, first and last
# slot, colours. Hand-made slots (the tutorials) stay. Run from the repository root; takes a few minutes.
set -e
level() { nice dotnet run -c Release --project src/Game.Desktop -- level "$@"; }
dotnet build -c Release src/Game.Desktop >/dev/null
while read -r pack params first last colours; do
    level bake --pack "$pack" --params "$params" --from "$first" --fill-up-to "$last" --rules --colours "$colours" ${THREADS:+--threads "$THREADS"}
done <<'PACKS'
0 7 4 29 3-4
1 8 0 29 4-4
2 9 1 30 4-5
3 10 1 30 5-5
4 11 1 30 5-6
5 12 1 30 6-6
6 13 0 29 6-7
7 14 0 29 7-7
star 9 0 0 4-5
star 10 1 2 5-5
star 11 3 5 5-6
star 12 6 7 6-6
star 13 8 9 6-7
star 14 10 11 7-7
PACKS
level stats | tail -n 14
