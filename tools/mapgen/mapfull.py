#!/usr/bin/env python3
"""Draws the 160 x 160 5v5 map and writes it as src/Vantor.Scenarios/MapFull.cs.

The map is symmetric under the half turn about its centre, (x, y) -> (159 - x, 159 - y): that turn
swaps the two bases, the top and bottom lanes, and every camp, plateau and bush pair of the marker
list. So only team 0's half is described here; every feature is painted twice.

Layout: a wall border; trees everywhere else until carved. Carved are the three lanes (7 cells wide,
the middle one 11 cells along a row), the two bases, jungle paths and camp clearings. The river runs
along the x = y diagonal, its bed sloping up to the ground through continuous x/y/z banks; each end
rises into the corner of a side lane, and two round lakes hold the golem islands.

Run: python3 tools/mapgen/mapfull.py [--print]
"""
import math
import os
import sys

N = 160
C = N - 1  # the half turn maps x to C - x

grid = [['T'] * N for _ in range(N)]


def rot(x, y):
    return C - x, C - y


def put(x, y, ch):
    """Paints a cell and its half-turn twin."""
    grid[y][x] = ch
    rx, ry = rot(x, y)
    grid[ry][rx] = ch


def get(x, y):
    return grid[y][x]


def inside(x, y):
    return 1 <= x <= N - 2 and 1 <= y <= N - 2


def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    L = dx * dx + dy * dy
    t = 0.0 if L == 0 else max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / L))
    qx, qy = ax + t * dx, ay + t * dy
    return math.hypot(px - qx, py - qy)


def carve_path(points, w):
    """Opens every cell within w of the polyline."""
    xs = [p[0] for p in points]
    ys = [p[1] for p in points]
    r = int(math.ceil(w)) + 1
    for y in range(max(1, min(ys) - r), min(N - 2, max(ys) + r) + 1):
        for x in range(max(1, min(xs) - r), min(N - 2, max(xs) + r) + 1):
            for i in range(len(points) - 1):
                if seg_dist(x, y, *points[i], *points[i + 1]) <= w:
                    put(x, y, '.')
                    break


def carve_disc(cx, cy, r):
    for y in range(int(cy - r) - 1, int(cy + r) + 2):
        for x in range(int(cx - r) - 1, int(cx + r) + 2):
            if inside(x, y) and math.hypot(x - cx, y - cy) <= r:
                put(x, y, '.')


def carve_rect(x0, x1, y0, y1):
    for y in range(y0, y1 + 1):
        for x in range(x0, x1 + 1):
            put(x, y, '.')


# ---------------------------------------------------------------- open ground
LANE_W = 3.6

# Lane 0 of team 0 runs up the left edge and along the top; its half-turn is the bottom lane.
carve_path([(15, 150), (15, 19), (19, 15), (150, 15)], LANE_W)
# The middle lane, base to base.
carve_path([(28, 131), (131, 28)], LANE_W)

# Team 0's base: open from the wall to the three lanes.
carve_rect(1, 41, 118, 158)

# The base towers at the three lane exits stand in small clearings.
for (tx, ty) in [(13, 116), (37, 124), (43, 146)]:
    carve_disc(tx, ty, 4.3)

# Left jungle of team 0 (between the left lane, the river and the middle lane).
carve_disc(23, 40, 3.6)                              # large camp
carve_path([(18, 40), (32, 40)], 2.1)                # lane - large camp - river
carve_path([(18, 62), (38, 62), (45, 70)], 2.1)      # lane entrance towards the medium camp
carve_path([(30, 57), (30, 62)], 1.6)                # up to the south ramp of the first plateau
carve_path([(18, 49), (20, 49)], 1.6)                # lane - west ramp of the first plateau
carve_disc(46, 72, 3.6)                              # medium camp
carve_path([(46, 72), (65, 72)], 2.1)                # medium camp - river
carve_path([(38, 76), (44, 74)], 1.6)                # east ramp of the second plateau
carve_path([(46, 74), (49, 80)], 1.6)                # north ramp of the third plateau
carve_disc(31, 94, 4.6)                              # small camp and the secret shop
carve_path([(18, 92), (28, 92)], 2.1)                # lane - small camp
carve_path([(30, 98), (30, 118)], 2.1)               # base - small camp
carve_path([(35, 92), (40, 89)], 1.6)                # small camp - west ramp of the third plateau
carve_path([(35, 99), (46, 110)], 2.1)               # shop - middle lane
carve_path([(58, 88), (63, 92)], 1.6)                # east ramp of the third plateau - middle lane
carve_path([(60, 80), (66, 76), (70, 80)], 1.6)      # pocket by the river crossing
carve_path([(60, 80), (58, 88)], 1.6)

# Bottom jungle of team 0 (between the bottom lane, the river and the middle lane).
carve_path([(40, 132), (50, 132)], 2.1)              # base - small camp
carve_disc(50, 132, 3.6)                             # small camp
carve_path([(50, 132), (50, 140)], 1.6)              # small camp - lane
carve_path([(50, 132), (60, 131)], 1.6)              # small camp - west ramp of the fourth plateau
carve_path([(82, 130), (94, 130)], 1.6)              # east ramp of P9 - medium camp - west ramp of P10
carve_disc(88, 130, 3.6)                             # medium camp
carve_path([(88, 127), (94, 115)], 1.6)              # medium camp - lake
carve_path([(104, 120), (104, 122)], 1.6)            # lake - north ramp of the fifth plateau
carve_path([(114, 131), (118, 134)], 1.6)            # east ramp of P10 - large camp
carve_disc(118, 134, 3.6)                            # large camp
carve_path([(118, 134), (118, 141)], 2.1)            # large camp - lane
carve_path([(118, 134), (128, 134)], 1.6)            # large camp - river
carve_path([(71, 140), (71, 141)], 1.6)              # south ramp of P9 - lane
carve_path([(55, 127), (62, 113), (72, 108), (84, 121), (88, 127)], 1.6)  # the pocket south of the middle lane
carve_path([(66, 98), (72, 108)], 1.6)               # pocket - middle lane
carve_path([(78, 112), (92, 100)], 1.6)              # pocket - river


# ---------------------------------------------------------------- the river
R = 4           # river bed cells each side of the diagonal
HEAD = 42       # the bed reaches up to x + y = HEAD near the top-left corner (and the twin near the bottom right)
LAKES = [(55, 55), (104, 104)]
LAKE_R = 12     # lake water radius
ISLAND_R = 4    # island ground radius; its banks slope down over the next three cells


def river_depth(x, y):
    """Ground height above the river bed in ramp steps: 0 water .. 4 ground; changes by at most 1 per orthogonal step."""
    d = abs(x - y)
    s = x + y
    bed = max(d - R, HEAD - s, s - (2 * C - HEAD))
    for (lx, ly) in LAKES:
        dist = int(math.floor(math.hypot(x - lx, y - ly)))
        bed = min(bed, dist - LAKE_R)
    if bed > 3:
        return None
    for (lx, ly) in LAKES:
        dist = int(math.floor(math.hypot(x - lx, y - ly)))
        bed = max(bed, ISLAND_R + 4 - dist)
    return max(0, min(4, bed))


for y in range(1, N - 1):
    for x in range(1, N - 1):
        h = river_depth(x, y)
        if h is not None:
            grid[y][x] = '~xyz.'[h]


# ---------------------------------------------------------------- plateaus
# (x0, x1, y0, y1, ramps, trees); a ramp is (side, offset along the side) and is three cells wide.
PLATEAUS = [
    (24, 36, 44, 54, [('N', 4), ('W', 4), ('S', 5)], [(27, 47), (33, 51)]),
    (22, 34, 70, 82, [('W', 5), ('E', 5)], [(25, 79), (31, 72)]),
    (44, 54, 84, 94, [('N', 4), ('W', 4), ('E', 3)], [(47, 92), (52, 86)]),
    (64, 78, 126, 136, [('W', 4), ('S', 6), ('E', 3)], [(67, 128), (75, 134), (72, 129)]),
    (98, 110, 126, 136, [('W', 3), ('N', 5), ('E', 4)], [(101, 134), (107, 128)]),
]


def plateau(x0, x1, y0, y1, ramps, trees):
    for y in range(y0, y1 + 1):
        for x in range(x0, x1 + 1):
            put(x, y, '#')
    for (tx, ty) in trees:
        put(tx, ty, 't')
    for side, off in ramps:
        for k in range(3):
            for step in range(3):
                ch = '321'[step]
                if side == 'N':
                    x, y = x0 + off + k, y0 - 1 - step
                elif side == 'S':
                    x, y = x0 + off + k, y1 + 1 + step
                elif side == 'W':
                    x, y = x0 - 1 - step, y0 + off + k
                else:
                    x, y = x1 + 1 + step, y0 + off + k
                put(x, y, ch)
            # the foot of the ramp is always open ground
            if side == 'N':
                fx, fy = x0 + off + k, y0 - 4
            elif side == 'S':
                fx, fy = x0 + off + k, y1 + 4
            elif side == 'W':
                fx, fy = x0 - 4, y0 + off + k
            else:
                fx, fy = x1 + 4, y0 + off + k
            if get(fx, fy) in 'Tto':
                put(fx, fy, '.')


for p in PLATEAUS:
    plateau(*p)


# ---------------------------------------------------------------- bushes
# Team 0's side; each is painted with its twin. Lane-side bushes first (3 x 2), then the jungle ones.
BUSHES = [
    (17, 19, 56, 57), (17, 19, 92, 93), (60, 62, 100, 101), (47, 49, 114, 115),
    (60, 62, 141, 142), (95, 97, 141, 142),
    # jungle 3 x 2 blocks
    (33, 35, 60, 61), (41, 43, 72, 73), (58, 60, 130, 131), (84, 86, 124, 125),
    # smaller groups
    (28, 29, 38, 38), (39, 40, 89, 90), (31, 31, 106, 107), (63, 64, 78, 79),
    (114, 115, 138, 138), (76, 77, 112, 112),
]

for (x0, x1, y0, y1) in BUSHES:
    for y in range(y0, y1 + 1):
        for x in range(x0, x1 + 1):
            put(x, y, 'g')


# ---------------------------------------------------------------- rocks (34 on each side)
ROCKS = [
    # left lane, outer and inner edges
    (12, 34), (12, 35), (12, 66), (12, 67), (12, 68), (12, 101), (12, 102),
    (18, 46), (18, 47), (18, 84), (18, 85),
    # bottom lane
    (57, 147), (58, 147), (90, 147), (91, 147), (92, 147), (126, 147), (127, 147),
    (84, 141), (85, 141), (106, 141), (107, 141),
    # middle lane edges
    (58, 96), (57, 97), (44, 110), (45, 109),
    # jungle
    (25, 37), (36, 64), (37, 64), (42, 69), (28, 96), (53, 135), (91, 133), (121, 131),
]


for (x, y) in ROCKS:
    put(x, y, 'o')


# ---------------------------------------------------------------- border
for i in range(N):
    grid[0][i] = grid[N - 1][i] = grid[i][0] = grid[i][N - 1] = 'X'


MARKERS = """\
@ fountain 0 9 150
@ core 0 20 139
@ t4 0 21 130
@ t4 0 29 138
@ tower 0 0 1 13 48
@ tower 0 0 2 13 85
@ tower 0 0 3 13 116
@ spawn 0 0 15 124
@ way 0 0 15 124 15 19 19 15 139 15 139 20
@ tower 0 1 1 67 94
@ tower 0 1 2 53 108
@ tower 0 1 3 37 124
@ spawn 0 1 31 128
@ way 0 1 31 128 128 31 139 20
@ tower 0 2 1 111 146
@ tower 0 2 2 75 146
@ tower 0 2 3 43 146
@ spawn 0 2 35 144
@ way 0 2 35 144 140 144 144 140 144 20 139 20
@ fountain 1 150 9
@ core 1 139 20
@ t4 1 138 29
@ t4 1 130 21
@ tower 1 0 1 48 13
@ tower 1 0 2 84 13
@ tower 1 0 3 116 13
@ spawn 1 0 124 15
@ way 1 0 124 15 19 15 15 19 15 139 20 139
@ tower 1 1 1 92 65
@ tower 1 1 2 106 51
@ tower 1 1 3 122 35
@ spawn 1 1 128 31
@ way 1 1 128 31 31 128 20 139
@ tower 1 2 1 146 111
@ tower 1 2 2 146 74
@ tower 1 2 3 146 43
@ spawn 1 2 144 35
@ way 1 2 144 35 144 140 140 144 20 144 20 139
@ camp 0 small 30 92
@ camp 1 small 129 67
@ camp 0 medium 46 72
@ camp 1 medium 113 87
@ camp 0 large 23 40
@ camp 1 large 136 119
@ camp 0 small 50 132
@ camp 1 small 109 27
@ camp 0 medium 88 130
@ camp 1 medium 71 29
@ camp 0 large 118 134
@ camp 1 large 41 25
@ shop -1 34 96
@ shop -1 125 63
@ camp -1 golem_lava 55 55
@ camp -1 golem_moss 104 104
"""


def main():
    rows = [''.join(r) for r in grid]
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, '..', '..', 'src', 'Vantor.Scenarios', 'MapFull.cs')
    with open(out, 'w', encoding='utf-8', newline='\n') as f:
        f.write('namespace Vantor.Scenarios;\n\n')
        f.write('/// <summary>\n')
        f.write('/// The 5v5 map, 160 x 160 cells: team 0 bottom left, team 1 top right, the river on the diagonal between.\n')
        f.write('/// Drawn by tools/mapgen/mapfull.py; the two halves are each other\'s half turn about the centre.\n')
        f.write('/// </summary>\n')
        f.write('public static class MapFull\n{\n')
        f.write('    public const string Text = """\n')
        for r in rows:
            f.write('        ' + r + '\n')
        for m in MARKERS.splitlines():
            f.write('        ' + m + '\n')
        f.write('        """;\n}\n')
    if '--print' in sys.argv:
        for r in rows:
            print(r)


main()
