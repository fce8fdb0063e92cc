#!/usr/bin/env python3
"""Writes the New Year tree (assets/levels/events/kit/XmasTree.json: it breaks when struck and
counts for the event) and plants it in each level's New Year decoration
(assets/levels/events/Level0N.json) where runs go: in rows across the road through the
roll-out, along both road edges and scattered over the grass beside it that veering runs cross.
The decoration's other pieces stay as they are.

Run from anywhere: python3 tools/new_year_trees.py [REPO]; the same seed gives the same files."""
import json, math, os, random, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from level_ground import level_info, height, dumps  # noqa: E402

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
KIT = 'levels/events/kit/XmasTree.json'

START = 80          # the first trees stand where the first runs come down
ROW_EVERY = 32      # rows across the road: a run that rolls along it meets one every so many metres
ROW_Z = (-4.5, -1.5, 1.5, 4.5)
MIDDLE_Z = (-1.5, 1.5, 0, -2.6, 2.6)
EDGE_EVERY = 13     # along the road edges, sides taking turns
SCATTER_EVERY = 11  # over the grass beside the road, out to SCATTER_Z
SCATTER_Z = (9, 38)


def r(x): return round(x, 3)


def tree_kit():
    h, crown = 4.2, 1.3
    trunk_h = h * 0.4
    mesh = {'kind': 'tree', 'height': h, 'crownRadius': crown, 'trunk': '#5d4037', 'crown': '#1b5e20'}
    trunk = {'kind': 'cylinder', 'radius': r(h * 0.05 + 0.05), 'height': r(trunk_h), 'segments': 6, 'color': '#5d4037'}
    cone = {'kind': 'cone', 'radius': crown, 'height': r(h - trunk_h), 'segments': 7, 'color': '#1b5e20'}

    def piece(name, pos, m, collider, mass):
        # Light, so a tree does not stop the run that knocks it over; gone after a while.
        return {'name': name, 'position': pos, 'components': [
            {'type': 'MeshRenderer', 'mesh': m}, collider,
            {'type': 'Rigidbody', 'mass': mass, 'angularDrag': 0.3},
            {'type': 'DownScaleAndDestroy', 'duration': 3}]}

    return {'name': 'XmasTree', 'children': [
        {'name': 'Intact', 'components': [
            {'type': 'MeshRenderer', 'mesh': mesh},
            # Wider than the trunk, so a vehicle brushing the crown knocks it over too.
            {'type': 'CylinderCollider', 'radius': 0.75, 'height': r(h * 0.85), 'center': [0, r(h * 0.425), 0]},
            # The count first: the tree hides itself while the same contact is delivered.
            {'type': 'CollisionBonus', 'money': 0, 'isTree': True},
            {'type': 'Destructible', 'parts': '@Pieces', 'destructionSfx': 'shatter_wood',
             'partsSoundColliderSfx': 'piece_wood', 'partsSoundColliderThreshold': 30}],
         'children': [
            {'name': 'Snow', 'position': [0, r(h * 0.95), 0], 'components': [{'type': 'MeshRenderer', 'mesh': {
                'kind': 'cone', 'radius': r(crown * 0.4), 'height': r(crown * 0.6), 'segments': 8, 'color': '#ffffff'}}]},
            {'name': 'Star', 'position': [0, r(h * 1.08), 0], 'components': [{'type': 'MeshRenderer', 'mesh': {
                'kind': 'sphere', 'radius': 0.22, 'rings': 4, 'segments': 6, 'color': '#ffd600'}}]}]},
        {'name': 'Pieces', 'active': False, 'children': [
            piece('Trunk', [0, r(trunk_h / 2), 0], trunk, {'type': 'CylinderCollider', 'radius': trunk['radius'], 'height': trunk['height']}, 6),
            piece('Crown', [0, r(trunk_h + (h - trunk_h) / 3), 0], cone, {'type': 'SphereCollider', 'radius': r(crown * 0.7)}, 4)]}]}


os.makedirs(os.path.join(ROOT, 'assets', os.path.dirname(KIT)), exist_ok=True)
with open(os.path.join(ROOT, 'assets', KIT), 'w') as f:
    f.write(dumps(tree_kit()) + '\n')

for i in range(1, 8):
    rnd = random.Random(2600 + i)
    gpos, g, finish, obstacles = level_info(ROOT, i)
    props = json.load(open(os.path.join(ROOT, f'assets/levels/props/Level0{i}.json')))
    # A tree may stand closer to a bump than a prop does: it is struck, not driven over.
    keep_clear = [(x, z, min(rad, 8.0)) for x, z, rad in obstacles] + [(c['position'][0], c['position'][2], 1.4) for c in props['children']]
    path = os.path.join(ROOT, f'assets/levels/events/Level0{i}.json')
    d = json.load(open(path))
    ny = next(c for c in d['children'] if c['name'] == 'NewYear')
    decor = next(c for c in ny['children'] if c['name'] == 'Decor')
    others = [c for c in decor['children'] if not c['name'].startswith('XmasTree')]
    keep_clear += [(c['position'][0], c['position'][2], 2.0) for c in others if c.get('position')]
    end = finish - 12
    trees = []

    def clear(x, z):
        return all((ox - x) ** 2 + (oz - z) ** 2 >= (rad + 1.0) ** 2 for ox, oz, rad in keep_clear)

    def plant(x, z, scale):
        if not clear(x, z): return False
        keep_clear.append((x, z, 1.0))
        trees.append({'name': f'XmasTree{len(trees)}', 'template': KIT,
                      'position': [r(x), r(height(gpos, g, x, z)), r(z)],
                      'rotation': [0, rnd.randrange(360), 0], 'scale': r(scale)})
        return True

    base = START
    while base < end:
        # A row whose middle a prop or a bump takes moves a little along the road until it fits.
        shift = next((d for d in (0, 2, -2, 4, -4, 6, -6, 8, -8, 10, -10) if any(clear(base + d, z) for z in MIDDLE_Z)), 0)
        x = base + shift
        # The middle of the road first, then the rest of the row where there is room.
        next((z for z in MIDDLE_Z if plant(x, z, 0.8)), None)
        for z in ROW_Z:
            plant(x + rnd.uniform(-1.2, 1.2), z + rnd.uniform(-0.4, 0.4), rnd.uniform(0.75, 0.95))
        base += ROW_EVERY
    side = 1
    for x in range(START - 20, int(end), EDGE_EVERY):
        ex, ez, es = x + rnd.uniform(-3, 3), side * rnd.uniform(5.6, 8.0), rnd.uniform(0.9, 1.2)
        # Beside a parked car or a bin it stands a little further on.
        next((d for d in (0, 3, -3, 6, -6) if plant(ex + d, ez, es)), None)
        side = -side
    for x in range(START - 20, int(end), SCATTER_EVERY):
        plant(x + rnd.uniform(-3, 3), rnd.choice([-1, 1]) * rnd.uniform(*SCATTER_Z), rnd.uniform(0.9, 1.3))
    decor['children'] = trees + others
    with open(path, 'w') as f:
        f.write(dumps(d) + '\n')
    print(f'Level0{i}: {len(trees)} New Year trees')
