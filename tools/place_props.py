#!/usr/bin/env python3
"""Writes assets/levels/props/kit/*.json (one template per prop kind) and places them in
assets/levels/props/Level0N.json along and around each level's landing zone and roll-out.

Run from anywhere: python3 tools/place_props.py [REPO]. It reads each level's ground (to stand
props on its hills) and its obstacles (to keep clear of them); the same seed gives the same files."""
import json, math, random, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from level_ground import level_info, height, Inline, dumps as emit  # noqa: E402

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
KIT = os.path.join(ROOT, 'assets/levels/props/kit')
os.makedirs(KIT, exist_ok=True)


def r(x): return round(x, 3)


def mesh(kind, **kw):
    d = {'kind': kind}
    d.update(kw)
    return Inline(d)


def renderer(m, color=None):
    c = {'type': 'MeshRenderer', 'mesh': m}
    if color: c['color'] = color
    return c


def part(name, pos, m, color=None, rot=None):
    n = {'name': name, 'position': [r(p) for p in pos], 'components': [renderer(m, color)]}
    if rot: n['rotation'] = rot
    return n


def piece(name, pos, m, collider, mass, color=None, rot=None, shrink=None, timer=None):
    n = part(name, pos, m, color, rot)
    n['components'].append(collider)
    n['components'].append({'type': 'Rigidbody', 'mass': mass, 'angularDrag': 0.3})
    if shrink: n['components'].append({'type': 'DownScaleAndDestroy', 'duration': shrink})
    if timer: n['components'].append({'type': 'DestroyTimer', 'delay': timer})
    return n


def box(size): return {'type': 'BoxCollider', 'size': [r(s) for s in size]}


def destructible(name, trigger_size, trigger_center, money, sfx, piece_sfx, intact, pieces, threshold=30):
    return {
        'name': name,
        'children': [
            {'name': 'Intact', 'components': [
                {'type': 'BoxCollider', 'size': trigger_size, 'center': trigger_center},
                # The bonus first: the prop hides itself while the same contact is delivered.
                {'type': 'CollisionBonus', 'money': money},
                {'type': 'Destructible', 'parts': '@Pieces', 'destructionSfx': sfx,
                 'partsSoundColliderSfx': piece_sfx, 'partsSoundColliderThreshold': threshold},
            ], 'children': intact},
            {'name': 'Pieces', 'active': False, 'children': pieces},
        ]}


WOOD = '#a1887f'
kits = {}

# Fence: two posts and two rails, 3 m along local X.
post = mesh('box', size=[0.15, 1.1, 0.15])
rail = mesh('box', size=[2.6, 0.12, 0.06])
kits['Fence'] = destructible('Fence', [3, 1.1, 0.4], [0, 0.55, 0], 5, 'shatter_wood', 'piece_wood',
    [part('PostL', (-1.4, 0.55, 0), post, WOOD), part('PostR', (1.4, 0.55, 0), post, WOOD),
     part('RailLow', (0, 0.45, 0.06), rail, WOOD), part('RailHigh', (0, 0.85, 0.06), rail, WOOD)],
    [piece('PostL', (-1.4, 0.55, 0), post, box([0.15, 1.1, 0.15]), 4, WOOD, shrink=2.5),
     piece('PostR', (1.4, 0.55, 0), post, box([0.15, 1.1, 0.15]), 4, WOOD, shrink=2.5),
     piece('RailLow', (0, 0.45, 0.06), rail, box([2.6, 0.12, 0.06]), 3, WOOD, shrink=3),
     piece('RailHigh', (0, 0.85, 0.06), rail, box([2.6, 0.12, 0.06]), 3, WOOD, shrink=3)])

# Mailbox on a post, with its flag.
mpost = mesh('box', size=[0.1, 1.0, 0.1])
mbox = mesh('bevelbox', size=[0.45, 0.38, 0.62], bevel=0.08)
mflag = mesh('box', size=[0.04, 0.16, 0.14])
kits['Mailbox'] = destructible('Mailbox', [0.6, 1.45, 0.75], [0, 0.72, 0], 8, 'shatter_metal', 'piece_metal',
    [part('Post', (0, 0.5, 0), mpost, '#6d4c41'), part('Box', (0, 1.18, 0), mbox, '#1e88e5'), part('Flag', (0.25, 1.3, 0.1), mflag, '#e53935')],
    [piece('Post', (0, 0.5, 0), mpost, box([0.1, 1.0, 0.1]), 5, '#6d4c41', timer=3.5),
     piece('Box', (0, 1.18, 0), mbox, box([0.45, 0.38, 0.62]), 6, '#1e88e5', shrink=2.5),
     piece('Flag', (0.25, 1.3, 0.1), mflag, box([0.04, 0.16, 0.14]), 1, '#e53935', shrink=2.5)])

# Road sign: a post and a diamond plate.
spost = mesh('cylinder', radius=0.06, height=2.4, segments=6)
plate = mesh('box', size=[0.8, 0.8, 0.05])
kits['RoadSign'] = destructible('RoadSign', [1.0, 2.7, 0.5], [0, 1.35, 0], 6, 'shatter_metal', 'piece_metal',
    [part('Post', (0, 1.2, 0), spost, '#90a4ae'), part('Plate', (0, 2.25, 0.05), plate, '#fdd835', rot=[0, 0, 45])],
    [piece('Post', (0, 1.2, 0), spost, {'type': 'CapsuleCollider', 'radius': 0.06, 'height': 2.4}, 6, '#90a4ae', timer=4),
     piece('Plate', (0, 2.25, 0.05), plate, box([0.8, 0.8, 0.05]), 3, '#fdd835', rot=[0, 0, 45], shrink=2.5)])

# A stack of three crates.
crate = mesh('bevelbox', size=[0.9, 0.9, 0.9], bevel=0.06)
CRATE = '#c8a165'
kits['BoxStack'] = destructible('BoxStack', [1.9, 1.8, 1.0], [0, 0.9, 0], 10, 'shatter_wood', 'piece_wood',
    [part('A', (-0.47, 0.45, 0), crate, CRATE), part('B', (0.47, 0.45, 0), crate, CRATE), part('C', (0, 1.36, 0), crate, CRATE, rot=[0, 20, 0])],
    [piece('A', (-0.47, 0.45, 0), crate, box([0.9, 0.9, 0.9]), 12, CRATE, shrink=3),
     piece('B', (0.47, 0.45, 0), crate, box([0.9, 0.9, 0.9]), 12, CRATE, shrink=3),
     piece('C', (0, 1.36, 0), crate, box([0.9, 0.9, 0.9]), 12, CRATE, rot=[0, 20, 0], shrink=3)], threshold=60)

# Bus stop: roof, two posts, a glass back in four panes, a bench.
roof = mesh('box', size=[3.0, 0.1, 1.4])
bpost = mesh('box', size=[0.1, 2.25, 0.1])
pane = mesh('box', size=[1.36, 0.92, 0.04])
bench = mesh('box', size=[2.2, 0.08, 0.4])
GLASS = '#b3e5fcaa'
panes = [(-0.69, 0.8), (0.69, 0.8), (-0.69, 1.74), (0.69, 1.74)]
kits['BusStop'] = destructible('BusStop', [3.0, 2.4, 1.4], [0, 1.2, 0], 15, 'shatter_glass', 'piece_glass',
    [part('Roof', (0, 2.3, 0), roof, '#546e7a'), part('PostL', (-1.45, 1.125, -0.6), bpost, '#546e7a'), part('PostR', (1.45, 1.125, -0.6), bpost, '#546e7a'),
     part('Bench', (0, 0.5, -0.3), bench, '#8d6e63')] + [part(f'Pane{i}', (x, y, -0.62), pane, GLASS) for i, (x, y) in enumerate(panes)],
    [piece('Roof', (0, 2.3, 0), roof, box([3.0, 0.1, 1.4]), 20, '#546e7a', timer=4),
     piece('PostL', (-1.45, 1.125, -0.6), bpost, box([0.1, 2.25, 0.1]), 6, '#546e7a', timer=4),
     piece('PostR', (1.45, 1.125, -0.6), bpost, box([0.1, 2.25, 0.1]), 6, '#546e7a', timer=4),
     piece('Bench', (0, 0.5, -0.3), bench, box([2.2, 0.08, 0.4]), 8, '#8d6e63', shrink=2.5)]
    + [piece(f'Pane{i}', (x, y, -0.62), pane, box([1.36, 0.92, 0.04]), 3, GLASS, shrink=2.5) for i, (x, y) in enumerate(panes)], threshold=20)


def crushable(name, size, div, color, deep, money, extra_children, collider_size=None, collider_center=None, mass=None, lift=0.0):
    body = {'type': 'BoxCollider', 'size': collider_size or size}
    if collider_center: body['center'] = collider_center
    comps = [renderer(mesh('box', size=size, divisions=div), color), body]
    # Heavy things the vehicle can shove: asleep until touched, so a level of them costs nothing.
    if mass: comps.append({'type': 'Rigidbody', 'mass': mass, 'angularDrag': 0.5, 'startAsleep': True})
    comps += [{'type': 'CollisionBonus', 'money': money},
              {'type': 'MeshCrusher', 'deep': deep},
              {'type': 'SoundCollider', 'sfxKey': 'dent', 'impulseThreshold': 400, 'minInterval': 0.3}]
    return {'name': name, 'children': [{
        'name': 'Body', 'position': [0, r(size[1] / 2 + lift), 0],
        'components': comps,
        'children': extra_children}]}


wheel = mesh('cylinder', radius=0.34, height=0.25, segments=8)
cab = mesh('bevelbox', size=[1.6, 0.6, 2.0], bevel=0.15)
glass = mesh('box', size=[1.5, 0.45, 2.02])


def car(name, color):
    wheels = [part(f'Wheel{i}', (x, -0.3, z), wheel, '#263238', rot=[0, 0, 90]) for i, (x, z) in enumerate([(-0.88, 1.3), (0.88, 1.3), (-0.88, -1.3), (0.88, -1.3)])]
    return crushable(name, [1.8, 0.8, 4.0], [3, 2, 6], color, 2, 25,
                     [part('Cab', (0, 0.7, -0.2), cab, color), part('Windows', (0, 0.72, -0.2), glass, '#37474f')] + wheels,
                     collider_size=[1.8, 1.4, 4.0], mass=1100, lift=0.3)


kits['ParkedCarRed'] = car('ParkedCarRed', '#e53935')
kits['ParkedCarBlue'] = car('ParkedCarBlue', '#1e88e5')
kits['Bin'] = crushable('Bin', [0.9, 1.2, 0.9], [2, 3, 2], '#43a047', 1, 12,
                        [part('Lid', (0, 0.64, 0), mesh('box', size=[0.95, 0.08, 0.95]), '#2e7d32')], mass=60)
kits['Container'] = crushable('Container', [2.4, 2.6, 6.0], [3, 3, 8], '#ef6c00', 3, 20, [])

for k, v in kits.items():
    with open(os.path.join(KIT, k + '.json'), 'w') as f:
        f.write(emit(v) + '\n')

# ---- placing them -----------------------------------------------------------------------------


for i in range(1, 8):
    rnd = random.Random(1000 + i)
    gpos, g, finish, obstacles = level_info(ROOT, i)
    placed = []
    end = min(finish - 40, 470)

    def free(x, z, rad):
        for ox, oz, orad in obstacles + placed:
            if (ox - x) ** 2 + (oz - z) ** 2 < (orad + rad) ** 2: return False
        return True

    children = []
    counts = {}

    def put(kind, x, z, yaw, rad):
        if not free(x, z, rad): return False
        placed.append((x, z, rad))
        counts[kind] = counts.get(kind, 0) + 1
        y = height(gpos, g, x, z) + 0.01
        children.append({'name': f'{kind}{counts[kind]}', 'template': f'levels/props/kit/{kind}.json',
                         'position': [r(x), r(y), r(z)], 'rotation': [0, yaw, 0]})
        return True

    # Fence lines along both road edges through the landing zone, a gap now and then.
    for side in (-1, 1):
        x = 60 + rnd.uniform(0, 6)
        while x < min(end, 260):
            run = rnd.randint(2, 3)
            for k in range(run):
                put('Fence', x + 3 * k, side * 4.6, 0, 1.4)
            x += 3 * run + rnd.uniform(22, 40)
    # A fence right across the road where most runs come down.
    for k in range(-1, 2):
        put('Fence', 95 + 10 * (i % 3), 3 * k, 90, 1.4)
    # Box stacks, signs and mailboxes on and beside the road through the roll-out.
    for x in range(70, int(end), 24):
        x += rnd.uniform(-6, 6)
        put('BoxStack', x, rnd.uniform(-2.2, 2.2), rnd.choice([0, 15, 80, 95]), 1.1)
    for x in range(64, int(end), 30):
        side = rnd.choice([-1, 1])
        put('RoadSign', x + rnd.uniform(-4, 4), side * 3.9, 90 if side < 0 else 270, 0.6)
    for x in range(80, int(end), 36):
        side = rnd.choice([-1, 1])
        put('Mailbox', x + rnd.uniform(-5, 5), side * 3.8, 90 if side < 0 else 270, 0.6)
    for x in (110, 190, 280, 370):
        if x > end: continue
        side = 1 if (x // 10 + i) % 2 else -1
        put('BusStop', x + rnd.uniform(-6, 6), side * 6.2, 180 if side > 0 else 0, 1.8)
    # Crushables just off the road: parked cars, bins, a container or two further out.
    for x in range(76, int(end), 28):
        side = rnd.choice([-1, 1])
        put(rnd.choice(['ParkedCarRed', 'ParkedCarBlue']), x + rnd.uniform(-5, 5), side * rnd.uniform(4.8, 7.0), r(90 + rnd.uniform(-6, 6)), 2.3)
    for x in range(68, int(end), 22):
        side = rnd.choice([-1, 1])
        put('Bin', x + rnd.uniform(-4, 4), side * rnd.uniform(4.8, 5.6), r(rnd.uniform(0, 90)), 0.7)
    for x in (150, 300):
        if x > end: continue
        put('Container', x + rnd.uniform(-10, 10), rnd.choice([-1, 1]) * 11, r(90 + rnd.uniform(-4, 4)), 3.4)

    doc = {'name': 'Props', 'children': children}
    with open(os.path.join(ROOT, f'assets/levels/props/Level0{i}.json'), 'w') as f:
        f.write(emit(doc) + '\n')
    print(i, len(children), counts)
