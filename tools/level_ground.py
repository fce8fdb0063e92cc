"""What the level tools share: a level's ground, finish and obstacles, and the height of its
ground at a point, computed as the engine builds the grid."""
import json, math, os


def level_info(root, i):
    d = json.load(open(os.path.join(root, f'assets/levels/Level0{i}.json')))
    ground = next(c for c in d['children'] if c['name'] == 'Ground')
    g = ground['components'][0]['mesh']
    finish = next(c for c in d['children'] if c['name'] == 'Finish')['position'][0]
    obstacles = []
    for c in d['children']:
        p = c.get('position')
        if not p or c['name'] in ('Ground', 'Road', 'Meter', 'PlayerPosition', 'Finish', 'FinishArch', 'CatchFence', 'Mesa'):
            continue
        if c['name'].startswith(('Wall', 'Bank')): continue
        rad = 14.0 if c['name'].startswith(('Bump', 'Kicker')) else 2.5
        obstacles.append((p[0], p[2], rad))
    # What the level's other files stand on the ground (bonus crates, finish walls, movers); the
    # pick-up lines float above the road and may pass over props.
    extra = os.path.join(root, f'assets/levels/effects/Level0{i}.json')
    if os.path.exists(extra):
        for c in json.load(open(extra)).get('children', []):
            p = c.get('position')
            if p and not c['name'].startswith('PickupLine'):
                obstacles.append((p[0], p[2], 2.5))
    return ground['position'], g, finish, obstacles


def height(gpos, g, x, z):
    sx, sz = g['size']
    cx, cz = g['cells']
    amp = g.get('hills', 0)
    f = lambda px, pz: amp * math.sin(px * 0.07) * math.cos(pz * 0.05)
    lx, lz = x - gpos[0], z - gpos[2]
    # Cell corners, then the triangle the point falls in (as the grid is cut).
    fx = (lx / sx + 0.5) * cx
    fz = (lz / sz + 0.5) * cz
    ix, iz = math.floor(fx), math.floor(fz)
    tx, tz = fx - ix, fz - iz
    def P(a, b):
        px = (a / cx - 0.5) * sx
        pz = (b / cz - 0.5) * sz
        return f(px, pz)
    h00, h10, h01, h11 = P(ix, iz), P(ix + 1, iz), P(ix, iz + 1), P(ix + 1, iz + 1)
    if tx + tz <= 1:
        h = h00 + (h10 - h00) * tx + (h01 - h00) * tz
    else:
        h = h11 + (h01 - h11) * (1 - tx) + (h10 - h11) * (1 - tz)
    return gpos[1] + h


class Inline:
    """A value written on one line, so equal meshes have equal text (and so share one mesh)."""
    def __init__(self, v): self.v = v


def dumps(v, ind=0, key=None):
    """JSON as the content files are written: vectors, short lists and meshes on one line (a mesh
    on one line reads the same at any depth, so equal meshes share one), everything else indented."""
    pad = ' ' * ind
    if isinstance(v, Inline):
        return json.dumps(v.v, separators=(', ', ': '), ensure_ascii=False)
    if key == 'mesh' or (isinstance(v, list) and all(isinstance(x, (int, float, str, bool)) or x is None for x in v)):
        return json.dumps(v, separators=(', ', ': '), ensure_ascii=False)
    if isinstance(v, dict):
        if not v: return '{}'
        items = [f'{pad} {json.dumps(k, ensure_ascii=False)}: {dumps(x, ind + 1, k)}' for k, x in v.items()]
        return '{\n' + ',\n'.join(items) + '\n' + pad + '}'
    if isinstance(v, list):
        if not v: return '[]'
        items = [f'{pad} {dumps(x, ind + 1)}' for x in v]
        return '[\n' + ',\n'.join(items) + '\n' + pad + ']'
    return json.dumps(v, ensure_ascii=False)
