#!/usr/bin/env python3
"""Keeps fast runs inside the levels: widens each level's ground, raises banks along both sides
(a gentle one, then a steep one behind it) or, in the canyon, moves its walls out and up, widens
the catch fence across the whole level and sets the level's box to fit. Writes
assets/levels/Level0N.json in place, keeping everything else as it is.

Run from anywhere: python3 tools/level_sides.py [REPO]. Running it again gives the same files.
Then run tools/place_props.py, which reads the ground and skips what this tool adds."""
import json, math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from level_ground import dumps  # noqa: E402

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

# Half width of the flat ground: the widest courses at high upgrades reach about 90 m, so the
# banks start where the middle of that spread lands.
HALF = 70
# (inner edge from the ground's edge, horizontal run, slope in degrees, sunk below the ground at
# the inner edge, cell size, shade): each bank starts under the one before, so there is no step.
BANKS = [(-15, 50, 22, 3, 10, 0.86), (30, 60, 50, 3, 10, 0.72)]
BANK_HILLS = 0.5           # small, so the slope drawn is the slope struck
BANK_DEPTH = 16
# Outside the banks' tops, the box ends.
SIDE_MARGIN = 20
CANYON_WALL_HEIGHT = 110   # above the floor: higher than any flight gets near the walls
FENCE_HEIGHT = 160

FENCE_THICKNESS = 8        # a fast vehicle moves 2 m in a step: it must not pass through


def r(x): return round(x, 3)


def shade(hex_color, f):
    c = hex_color.lstrip('#')
    rgb = [int(c[i:i + 2], 16) for i in (0, 2, 4)]
    return '#' + ''.join(f'{max(0, min(255, round(v * f))):02x}' for v in rgb)


def child(d, name):
    return next(c for c in d['children'] if c['name'] == name)


def grid_of(node):
    return node['components'][0]['mesh']


def widen_ground(ground):
    for comp in ground['components']:
        m = comp.get('mesh') or comp.get('sharedMesh')
        cell = m['size'][1] / m['cells'][1]
        m['size'][1] = 2 * HALF
        m['cells'][1] = round(2 * HALF / cell)


def bank(name, side, x, length, base_y, g, inner, run, slope, sink, cell, f):
    a = math.radians(slope)
    z0 = HALF + inner
    rise = run * math.tan(a)
    width = run / math.cos(a)
    mesh = {'kind': 'grid', 'size': [length, r(width)], 'cells': [round(length / cell), max(1, round(width / cell))],
            'hills': BANK_HILLS, 'color': shade(g['color'], f)}
    # A thick box under the slope rather than its thin surface: a vehicle that strikes it at
    # speed is pushed back out instead of slipping through between two steps.
    solid = {'type': 'BoxCollider', 'size': [length, BANK_DEPTH, r(width)], 'center': [0, -BANK_DEPTH / 2, 0]}
    return {'name': name, 'layer': 10,
            'position': [x, r(base_y - sink + rise / 2), r(side * (z0 + run / 2))],
            'rotation': [-side * slope, 0, 0],
            'components': [{'type': 'MeshRenderer', 'mesh': mesh}, solid]}


def canyon_walls(d, floor):
    """The canyon's walls stand at the new edge of its floor, high enough that nothing flies over."""
    for i, c in enumerate(w for w in d['children'] if w['name'].startswith('Wall')):
        side = 1 if c['position'][2] > 0 else -1
        h = CANYON_WALL_HEIGHT + 6 * math.sin(i * 1.7)
        size = [c['components'][0]['mesh']['size'][0], r(h), 5]
        c['position'] = [c['position'][0], r(floor - 2 + h / 2), side * (HALF + 2.5)]
        c['components'][0]['mesh']['size'] = size
        c['components'][1]['size'] = list(size)
        for b in c.get('children', []):
            if b['name'] == 'Band':
                b['position'] = [0, r(floor + 20 - c['position'][1]), -side * 0.05]
    return HALF + 5


def catch_fence(d, half_box):
    fence = child(d, 'CatchFence')
    col = fence['components'][0]
    col['center'] = [0, FENCE_HEIGHT / 2, 0]
    col['size'] = [FENCE_THICKNESS, FENCE_HEIGHT, 2.0 * half_box]
    # Visible across the flat ground: bales, posts every 14 m, three bars.
    span = 2 * HALF - 4
    posts = int(span // 2 // 14)
    kids = [c for c in fence['children'] if c['name'] == 'Bales' or c['name'].startswith('Bar')]
    for c in kids:
        m = c['components'][0]['mesh']
        m['size'][2] = float(span) if c['name'] == 'Bales' else float(span - 2)
    post = next(c for c in fence['children'] if c['name'].startswith('Post'))
    new_posts = []
    for k, z in enumerate(range(-posts * 14, posts * 14 + 1, 14)):
        p = json.loads(json.dumps(post))
        p['name'] = f'Post{k}'
        p['position'] = [0, p['position'][1], float(z)]
        new_posts.append(p)
    bales = [c for c in kids if c['name'] == 'Bales']
    bars = [c for c in kids if c['name'].startswith('Bar')]
    fence['children'] = bales + new_posts + bars


for i in range(1, 8):
    path = os.path.join(ROOT, f'assets/levels/Level0{i}.json')
    d = json.load(open(path))
    level = d['components'][0]
    ground = child(d, 'Ground')
    g = grid_of(ground)
    gx, floor = ground['position'][0], ground['position'][1]
    length = g['size'][0]
    widen_ground(ground)
    d['children'] = [c for c in d['children'] if not c['name'].startswith('Bank')]
    if any(c['name'].startswith('Wall') for c in d['children']):
        half_box = canyon_walls(d, floor) + SIDE_MARGIN
    else:
        at = d['children'].index(ground) + 1
        banks = []
        for side, tag in ((1, 'N'), (-1, 'S')):
            for k, (inner, run, slope, sink, cell, f) in enumerate(BANKS):
                banks.append(bank(f'Bank{tag}{k}', side, gx, length, floor, g, inner, run, slope, sink, cell, f))
        d['children'][at:at] = banks
        inner, run = BANKS[-1][0], BANKS[-1][1]
        half_box = HALF + inner + run + SIDE_MARGIN


    level['boundsMin'][2] = -float(half_box)
    level['boundsMax'][2] = float(half_box)
    catch_fence(d, half_box)
    with open(path, 'w') as f:
        f.write(dumps(d) + '\n')
    print(f'Level0{i}: ground {2 * HALF} m wide, box +-{half_box} m')
