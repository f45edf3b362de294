#!/usr/bin/env python3
"""Writes the hand-made tutorial levels of pack 0 to assets/levels/ as stored levels with their solutions.

Each level is a grid (north row first) and one path per colour, listed cell by cell from the source to the
destination. Tokens: S<c> source, D<c> destination, F<c> forced colour, o standard, * star, M multilayer,
T teleport (exactly two), W warp (exactly two, on opposite edges of one row or column), . empty.
A path that enters a teleport lists the entrance and then the exit; a path that takes a warp lists the warp
it steps onto and then its partner. Tile ids follow the scan order (x outer, y inner).

Run from the repository root:  python3 tools/make_tutorial_levels.py
"""
import json
import os

LEVELS = [
    ("tutorial-01-drag", """
        D1
        o
        o
        S1
     """, {1: [(0, 0), (0, 1), (0, 2), (0, 3)]}),
    ("tutorial-02-two-colours", """
        D1 o  S2
        o  o  o
        S1 o  D2
     """, {1: [(0, 0), (0, 1), (0, 2)], 2: [(2, 2), (2, 1), (2, 0)]}),
    # Colour 1's short way through the middle shuts colour 2 in; it has to go round the bottom.
    ("tutorial-03-undo", """
        o  D2 o  o
        o  o  S1 o
        D1 S2 o  .
        o  o  o  o
     """, {1: [(2, 2), (2, 1), (2, 0), (1, 0), (0, 0), (0, 1)], 2: [(1, 1), (1, 2), (1, 3)]}),
    # The solution of every level from here on collects all of its stars.
    ("tutorial-04-stars", """
        D1 o  o
        o  o  *
        *  o  o
        S1 o  *
     """, {1: [(0, 0), (1, 0), (2, 0), (2, 1), (1, 1), (0, 1), (0, 2), (1, 2), (2, 2), (2, 3), (1, 3), (0, 3)]}),
    ("tutorial-05-forced-colour", """
        D1 o  o
        F1 o  D2
        *  F2 *
        S1 o  S2
     """, {1: [(0, 0), (0, 1), (0, 2), (0, 3)], 2: [(2, 0), (2, 1), (1, 1), (1, 2), (2, 2)]}),
    ("tutorial-06-multilayer", """
        o  D1 o
        S2 M  D2
        o  *  o
        o  S1 o
     """, {1: [(1, 0), (1, 1), (1, 2), (1, 3)], 2: [(0, 2), (1, 2), (2, 2)]}),
    ("tutorial-07-teleport", """
        D1 *  T
        .  .  .
        o  *  o
        S1 o  T
     """, {1: [(0, 0), (0, 1), (1, 1), (2, 1), (2, 0), (2, 3), (1, 3), (0, 3)]}),
    ("tutorial-08-warp", """
        W  *  D1
        .  .  .
        .  .  .
        W  *  S1
     """, {1: [(2, 0), (1, 0), (0, 0), (0, 3), (1, 3), (2, 3)]}),
]

TYPES = {"S": "Source", "D": "Destination", "F": "ForcedColor", "o": "Standard", "*": "Star",
         "M": "Multilayer", "T": "Teleport", "W": "Warp"}
DIRECTIONS = {(0, 1): 0, (1, 0): 1, (0, -1): 2, (-1, 0): 3}


def build(name, text, paths):
    rows = [line.split() for line in text.strip().splitlines()]
    height, width = len(rows), len(rows[0])
    assert all(len(r) == width for r in rows), name + ": rows differ in length"
    cells = {(x, height - 1 - j): token for j, row in enumerate(rows) for x, token in enumerate(row)}
    ids, tiles = {}, []
    for x in range(width):
        for y in range(height):
            if cells[(x, y)] != ".":
                ids[(x, y)] = len(ids)
    teleports = [p for p in ids if cells[p] == "T"]
    warps = [p for p in ids if cells[p] == "W"]
    assert len(teleports) in (0, 2) and len(warps) in (0, 2), name + ": teleports and warps come in pairs"

    def partner(p, group):
        return group[1] if group[0] == p else group[0]

    def warp_direction(p):
        q = partner(p, warps)
        d = (p[0] - q[0], p[1] - q[1])
        return ((d[0] > 0) - (d[0] < 0), (d[1] > 0) - (d[1] < 0))

    for p, tile_id in ids.items():
        token = cells[p]
        kind = TYPES[token[0]]
        p1 = p2 = 0
        if kind in ("Destination", "ForcedColor"):
            p1 = int(token[1:])
        elif kind == "Teleport":
            p1 = ids[partner(p, teleports)]
        elif kind == "Warp":
            p1 = ids[partner(p, warps)]
            p2 = DIRECTIONS[warp_direction(p)]
        tiles.append({"position": {"x": p[0], "y": p[1]}, "id": tile_id, "tileType": kind, "parameter1": p1, "parameter2": p2})

    tips, hints = [], []
    for colour in sorted(paths):
        path = paths[colour]
        assert cells[path[0]] == "S%d" % colour and cells[path[-1]] == "D%d" % colour, name + ": path %d must run from S to D" % colour
        tip = colour - 1
        tips.append({"id": tip, "position": {"x": path[0][0], "y": path[0][1]}, "value": colour})
        i = 0
        while i + 1 < len(path):
            a, b = path[i], path[i + 1]
            step = (b[0] - a[0], b[1] - a[1])
            if cells[a] == "W" and i > 0 and cells[path[i - 1]] != "W" and b == partner(a, warps):
                move = (a, warp_direction(a), b, -1)      # the jump, in the warp's direction
                i += 1
            elif cells[b] == "T":
                exit_cell = path[i + 2]
                assert exit_cell == partner(b, teleports), name + ": a teleport path lists the exit next"
                move = (a, step, b, ids[exit_cell])
                i += 2
            else:
                move = (a, step, b, -1)
                i += 1
            source, direction, destination, secondary = move
            assert direction in DIRECTIONS, name + ": step %s -> %s is not to a neighbour" % (source, destination)
            hints.append({"tipID": tip, "sourceID": ids[source], "direction": {"x": direction[0], "y": direction[1]},
                          "destinationID": ids[destination], "secondaryDestinationID": secondary, "hintSize": 1})

    stars = sum(1 for t in cells.values() if t == "*")
    return {"stars": stars, "isTutorial": True, "id": 0, "size": {"x": width, "y": height},
            "serializedTiles": tiles, "serializedTips": tips, "serializedHints": hints}


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "levels")
    os.makedirs(root, exist_ok=True)
    for number, (name, text, paths) in enumerate(LEVELS, start=1):
        level = build(name, text, paths)
        level["id"] = number
        with open(os.path.join(root, name + ".json"), "w", encoding="utf-8") as out:
            json.dump(level, out, indent=2)
            out.write("\n")
        print("wrote", name)


if __name__ == "__main__":
    main()
