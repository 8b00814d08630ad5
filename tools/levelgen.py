#!/usr/bin/env python3
"""Proposes board files for content/levels by random search.

It plays candidate boards with a small model of the rules (a ball drops into the first free hole under a control
point; at the last point over a flat or filled cell it rolls off and the level is lost), counts the winning
firing orders, and keeps boards whose share of winning orders fits the level's place in the curve. `sinkball levels`
then checks every kept board with the game itself.

    python3 tools/levelgen.py --first 5 --last 30 --seed 7 --out content/levels
"""
import argparse, itertools, json, math, random, sys

DIRS = [(0, 1), (1, 0), (-1, 0), (0, -1)]


def play(cells, launchers, order):
    """Plays one firing order; returns True when every ball ends in a hole."""
    filled = set()
    for k in order:
        l = launchers[k]
        for _ in range(l["balls"]):
            pts = l["points"]
            for j, p in enumerate(pts):
                kind = cells.get(p)
                if kind == "o" and p not in filled:
                    filled.add(p)
                    break
                if j == len(pts) - 1:
                    if kind is not None:
                        return False  # rolls off the board
                    return False  # rests over no cell: never shipped
    return len(filled) == sum(l["balls"] for l in launchers)


def count_wins(cells, launchers):
    n = len(launchers)
    wins, first = 0, None
    for order in itertools.permutations(range(n)):
        if play(cells, launchers, order):
            wins += 1
            first = first or order
    return wins, math.factorial(n), first


def walk(rng, start, first_dir, w, h, blocked, min_len, max_len):
    """A random path of axis-aligned runs from start; returns the visited cells and the corner cells."""
    x, z = start
    d = first_dir
    cells, corners = [start], []
    target = rng.randint(min_len, max_len)
    tries = 0
    while len(cells) - 1 < target and tries < 60:
        tries += 1
        run = rng.randint(1, 4)
        moved = 0
        for _ in range(run):
            nx, nz = x + d[0], z + d[1]
            if not (0 <= nx < w and 0 <= nz < h) or (nx, nz) in blocked or (nx, nz) in cells:
                break
            x, z = nx, nz
            cells.append((x, z))
            moved += 1
            if len(cells) - 1 >= target:
                break
        if moved and len(cells) - 1 < target:
            corners.append((x, z))
        options = [nd for nd in DIRS if nd != (-d[0], -d[1]) and nd != d]
        d = rng.choice(options)
    return cells, corners


def make_board(rng, w, h, n_launchers, balls_range, cross_p, min_len, max_len):
    spots = [(x, 0) for x in range(w)]
    rng.shuffle(spots)
    if n_launchers > (w + 1) // 2 - 1:
        side = [(0, z) for z in range(1, h - 1)] + [(w - 1, z) for z in range(1, h - 1)]
        rng.shuffle(side)
        spots = spots[: max(1, w * 2 // 3)] + side
    starts = []
    for s in spots:
        if len(starts) == n_launchers:
            break
        if all(abs(s[0] - t[0]) + abs(s[1] - t[1]) >= 2 for t in starts):
            starts.append(s)
    if len(starts) < n_launchers:
        return None
    blocked = set(starts)
    launchers = []
    for s in starts:
        first = (0, 1) if s[1] == 0 else ((1, 0) if s[0] == 0 else (-1, 0))
        cells, corners = walk(rng, s, first, w, h, blocked, min_len, max_len)
        if len(cells) < 3:
            return None
        launchers.append({"start": s, "cells": cells, "corners": corners, "balls": rng.randint(*balls_range)})
    holes = set()
    for l in launchers:
        path = l["cells"][1:]
        free = [c for c in path if c not in holes]
        end = path[-1]
        if end in holes or len(free) < l["balls"]:
            return None
        chosen = {end}
        others = [c for c in free if c != end]
        rng.shuffle(others)
        chosen.update(others[: l["balls"] - 1])
        holes |= chosen
        l["own"] = chosen
    for l in launchers:
        pts = [l["start"]]
        keep = set(l["corners"]) | l["own"] | {l["cells"][-1]}
        for c in l["cells"][1:]:
            if c in keep or (c in holes and rng.random() < cross_p):
                pts.append(c)
        l["points"] = pts
    cells = {}
    for x in range(w):
        for z in range(h):
            if (x, z) in blocked:
                continue
            cells[(x, z)] = "o" if (x, z) in holes else "."
    used = set(c for l in launchers for c in l["cells"])
    # A few cells no path uses are left out, so boards are not all plain rectangles.
    for c in list(cells):
        if c not in used and cells[c] == "." and rng.random() < 0.25:
            del cells[c]
    return cells, launchers


def crossings(launchers):
    n = 0
    for a in launchers:
        for b in launchers:
            if a is not b:
                n += len(set(a["points"][1:-1]) & b["own"])
    return n


def to_json(name, w, h, cells, launchers, blocked):
    letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ"
    grid = []
    by_start = {l["start"]: letters[i] for i, l in enumerate(launchers)}
    for z in range(h - 1, -1, -1):
        row = ""
        for x in range(w):
            if (x, z) in by_start:
                row += by_start[(x, z)]
            else:
                row += cells.get((x, z), " ")
        grid.append(row.rstrip() if row.strip() else row)
    out = {"name": name, "grid": grid, "launchers": []}
    for i, l in enumerate(launchers):
        out["launchers"].append({"id": letters[i], "balls": l["balls"], "path": [list(p) for p in l["points"]]})
    return out


# Level number -> (width range, height range, launchers, balls per launcher, share of winning orders allowed)
def plan(level):
    if level <= 6:
        return (3, 4), (3, 5), 2, (1, 2), (0.3, 0.5), 0.6, (3, 6)
    if level <= 10:
        return (4, 5), (4, 6), 3, (1, 2), (0.1, 0.34), 0.6, (3, 7)
    if level <= 14:
        return (5, 6), (5, 7), 4, (1, 3), (0.04, 0.2), 0.6, (4, 8)
    if level <= 20:
        return (5, 7), (5, 8), 4 if level % 3 == 0 else 5, (1, 3), (0.01, 0.12), 0.7, (4, 9)
    return (7, 9), (6, 9), 5 if level % 4 == 1 else (6 if level % 4 != 0 else 7), (1, 3), (0.002, 0.06), 0.75, (5, 11)


BREATHERS = {8, 13, 17, 22, 26}

NAMES = ["Crossing", "Take turns", "Greedy lane", "Detour", "Fork", "Hold back", "Long way round", "Switchback",
         "Twin paths", "Patience", "Shortcut", "Relay", "Knot", "Crossroads", "Overpass", "Queue", "Spiral", "Gridlock",
         "Weave", "Last call", "Zigzag", "Back door", "Round trip", "Bottleneck", "Labyrinth", "Traffic", "Domino",
         "Grand tour", "Finale", "Encore"]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--first", type=int, default=5)
    ap.add_argument("--last", type=int, default=30)
    ap.add_argument("--seed", type=int, default=7)
    ap.add_argument("--out", default="content/levels")
    args = ap.parse_args()
    rng = random.Random(args.seed)
    for level in range(args.first, args.last + 1):
        wr, hr, n, balls, band, cross_p, lens = plan(level)
        if level in BREATHERS:
            band = (max(band[0], 0.15), 0.5)
        best = None
        for attempt in range(40000):
            w, h = rng.randint(*wr), rng.randint(*hr)
            if level >= 27:
                w = 9
            made = make_board(rng, w, h, n, balls, cross_p, *lens)
            if not made:
                continue
            cells, launchers = made
            wins, orders, first = count_wins(cells, launchers)
            share = wins / orders
            if wins == 0 or not (band[0] <= share <= band[1]):
                continue
            if level >= 21 and crossings(launchers) < 3:
                continue
            best = (w, h, cells, launchers, wins, orders, first)
            break
        if not best:
            print(f"level {level}: nothing found", file=sys.stderr)
            sys.exit(1)
        w, h, cells, launchers, wins, orders, first = best
        board = to_json(NAMES[(level - 5) % len(NAMES)], w, h, cells, launchers, None)
        with open(f"{args.out}/Level_{level}.json", "w") as f:
            f.write(format_board(board))
        print(f"level {level}: {w}x{h} launchers {len(launchers)} winning {wins}/{orders} e.g. {first}")


def format_board(board):
    lines = ["{", f'  "name": {json.dumps(board["name"])},', '  "grid": [']
    lines += [f"    {json.dumps(r)}," for r in board["grid"]]
    lines[-1] = lines[-1].rstrip(",")
    lines += ["  ],", '  "launchers": [']
    for l in board["launchers"]:
        path = ", ".join(f"[{p[0]}, {p[1]}]" for p in l["path"])
        lines.append(f'    {{ "id": "{l["id"]}", "balls": {l["balls"]}, "path": [{path}] }},')
    lines[-1] = lines[-1].rstrip(",")
    lines += ["  ]", "}", ""]
    return "\n".join(lines)


if __name__ == "__main__":
    main()
