"""Small builders for scene-file entries (see content/README.md for the format)."""


def r3(v):
    return [round(x, 3) + 0.0 for x in v]


def _entry(o, pos, rot, scale, tag, active, comps, kids):
    """The keys an object entry and an include share, in the order the files write them."""
    if tag is not None:
        o["tag"] = tag
    if active is not None:
        o["active"] = active
    if pos is not None:
        o["position"] = r3(pos)
    if rot is not None:
        o["rotation"] = r3(rot)
    if scale is not None:
        o["scale"] = r3(scale) if isinstance(scale, (list, tuple)) else scale
    if comps:
        o["components"] = comps
    if kids:
        o["children"] = kids
    return o


def obj(name, pos=None, rot=None, scale=None, tag=None, active=None, comps=None, kids=None):
    return _entry({"name": name}, pos, rot, scale, tag, active, comps, kids)


def inc(piece, name=None, pos=None, rot=None, scale=None, tag=None, active=None, comps=None, kids=None, overrides=None):
    o = {"include": piece}
    if name is not None:
        o["name"] = name
    _entry(o, pos, rot, scale, tag, active, comps, kids)
    if overrides:
        o["overrides"] = overrides
    return o


def comp(type_, enabled=None, **fields):
    c = {"type": type_}
    if enabled is not None:
        c["enabled"] = enabled
    if fields:
        c["fields"] = fields
    return c


# What a visual is to the picture (the game's RenderLayer): what others stand on, paint on it,
# what stands still, what moves. Every visual a generator writes says which.
LAYERS = ("Ground", "Marking", "Static", "Moving")


def visual(mesh, size, color, offset=None, emission=None, *, layer):
    if layer not in LAYERS:
        raise ValueError(f"no layer {layer!r}: one of {', '.join(LAYERS)}")
    f = {"Mesh": mesh, "Size": r3(size), "Color": color}
    if offset is not None:
        f["Offset"] = r3(offset)
    if emission is not None:
        f["Emission"] = emission
    f["Layer"] = layer
    return comp("Visual", **f)


def at3(p, y=0.0):
    """A plan point (x, z) as a scene position."""
    return [p[0], y, p[1]]


def bind(target, operation, component=None):
    b = {"target": target}
    if component:
        b["component"] = component
    b["operation"] = operation
    return b
