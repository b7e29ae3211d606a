"""Small flat-shaded meshes written as Wavefront OBJ, for the game's own models.

A mesh is a list of faces, each a list of corners (x, y, z) in metres, wound so that seen from
outside they run anticlockwise in the game's axes (X right, Y up, Z forward). The file is written
normalised to a box of size 1 round the origin: a scene's `Visual` gives the model its `Size` (the
box in metres) and `Offset` (where the box's middle lies), so a piece reads in metres.
"""

import math


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def add(a, b):
    return (a[0] + b[0], a[1] + b[1], a[2] + b[2])


def scale(a, k):
    return (a[0] * k, a[1] * k, a[2] * k)


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


def unit(a):
    n = math.sqrt(dot(a, a))
    return scale(a, 1.0 / n) if n > 1e-12 else (0.0, 1.0, 0.0)


def mirror_x(p):
    return (-p[0], p[1], p[2])


class Mesh:
    def __init__(self):
        self.faces = []

    def face(self, *corners):
        """One flat polygon, its corners anticlockwise seen from outside (see `normal`)."""
        corners = [tuple(float(c) for c in p) for p in corners]
        if len(corners) >= 3:
            self.faces.append(corners)

    def quad(self, a, b, c, d):
        self.face(a, b, c, d)

    def extend(self, other):
        self.faces.extend(other.faces)

    def bounds(self):
        pts = [p for f in self.faces for p in f]
        lo = tuple(min(p[i] for p in pts) for i in range(3))
        hi = tuple(max(p[i] for p in pts) for i in range(3))
        return lo, hi

    def box_of(self):
        """(size, centre) of the mesh's box, in metres: a Visual's Size and Offset."""
        lo, hi = self.bounds()
        size = tuple(max(hi[i] - lo[i], 1e-3) for i in range(3))
        centre = tuple((hi[i] + lo[i]) / 2 for i in range(3))
        return size, centre

    def obj_text(self, title):
        """The OBJ file: normalised to the unit box, one normal per face."""
        size, centre = self.box_of()
        out = [f"# {title}", "# Written by tools/models/build_cars.py; the box of size 1 is scaled by the Visual's Size.", ""]
        verts, normals, faces = [], [], []
        vindex, nindex = {}, {}
        for f in self.faces:
            n = normal(f)
            # Normals of a box squeezed to size 1 stretch the other way.
            nn = unit((n[0] * size[0], n[1] * size[1], n[2] * size[2]))
            nk = tuple(round(x, 4) + 0.0 for x in nn)
            if nk not in nindex:
                nindex[nk] = len(normals) + 1
                normals.append(nk)
            idx = []
            for p in f:
                q = tuple(round((p[i] - centre[i]) / size[i], 4) + 0.0 for i in range(3))
                if q not in vindex:
                    vindex[q] = len(verts) + 1
                    verts.append(q)
                idx.append(vindex[q])
            # The file keeps the game's coordinates: the renderer mirrors the world on X and turns
            # its face culling round to match, as it does for its own primitives.
            for k in range(1, len(idx) - 1):
                faces.append((idx[0], idx[k], idx[k + 1], nindex[nk]))
        out += ["v %s %s %s" % tuple(_n(x) for x in v) for v in verts]
        out += ["vn %s %s %s" % tuple(_n(x) for x in n) for n in normals]
        out += [f"f {a}//{n} {b}//{n} {c}//{n}" for a, b, c, n in faces]
        return "\n".join(out) + "\n"


def _n(x):
    s = f"{x:.4f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def normal(face):
    """The face's normal by its winding, read as the graphics library reads a mesh (right-handed):
    outward for corners anticlockwise seen from outside."""
    n = (0.0, 0.0, 0.0)
    for i in range(len(face)):
        a, b = face[i], face[(i + 1) % len(face)]
        n = add(n, ((a[1] - b[1]) * (a[2] + b[2]), (a[2] - b[2]) * (a[0] + b[0]), (a[0] - b[0]) * (a[1] + b[1])))
    return unit(n)


def loft(rings, cap_start=True, cap_end=True):
    """A closed tube through rings of equal length (each a closed loop of points), capped at both
    ends. Each ring runs anticlockwise seen from in front of the first ring looking back."""
    m = Mesh()
    count = len(rings[0])
    for r in range(len(rings) - 1):
        a, b = rings[r], rings[r + 1]
        for i in range(count):
            j = (i + 1) % count
            m.quad(a[i], a[j], b[j], b[i])
    if cap_start:
        m.face(*rings[0])
    if cap_end:
        m.face(*reversed(rings[-1]))
    return m


def fix_winding(m, inside):
    """Turns every face to face away from the point `inside` (for convex-ish solids)."""
    out = Mesh()
    for f in m.faces:
        c = scale(tuple(sum(p[i] for p in f) for i in range(3)), 1.0 / len(f))
        if dot(normal(f), sub(c, inside)) < 0:
            f = list(reversed(f))
        out.faces.append(f)
    return out


def block(p0, p1, out, width, thick):
    """A bar from p0 to p1 standing `thick` out from a surface whose outside is `out`, `width`
    wide across it (a pillar on the glass, a spoke on a wheel)."""
    u = unit(sub(p1, p0))
    side = unit(cross(u, out))
    o = unit(cross(side, u))
    if dot(o, out) < 0:
        o = scale(o, -1.0)
    hw = width / 2
    corners = []
    for p in (p0, p1):
        for s, t in ((-1, 0), (1, 0), (1, 1), (-1, 1)):
            corners.append(add(add(p, scale(side, s * hw)), scale(o, t * thick)))
    a = corners[:4]
    b = corners[4:]
    m = Mesh()
    for i in range(4):
        j = (i + 1) % 4
        m.quad(a[i], a[j], b[j], b[i])
    m.face(*a)
    m.face(*b)
    mid = scale(add(add(p0, p1), scale(o, thick)), 0.5)
    return fix_winding(m, mid)


def box(centre, size):
    cx, cy, cz = centre
    hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
    pts = [(cx + sx * hx, cy + sy * hy, cz + sz * hz) for sx in (-1, 1) for sy in (-1, 1) for sz in (-1, 1)]
    m = Mesh()
    # -X, +X, -Y, +Y, -Z, +Z
    idx = [(0, 1, 3, 2), (4, 6, 7, 5), (0, 4, 5, 1), (2, 3, 7, 6), (0, 2, 6, 4), (1, 5, 7, 3)]
    for q in idx:
        m.face(*[pts[i] for i in q])
    return fix_winding(m, centre)
