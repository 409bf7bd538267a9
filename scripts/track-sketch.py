#!/usr/bin/env python3
"""Authoring aid for track layouts.

Draws a layout from a turtle recipe (straights, arcs, crests), closes it, writes the control points of a
content/tracks/*.json file and a PNG plan view to check it by eye. The JSON file stays the source of truth;
this only helps draw new ones.

    scripts/track-sketch.py RECIPE.py OUT.json [PLAN.png]

A recipe file defines RECIPE = [...] with entries
    ("S", length, end_height)             straight
    ("R"|"L", radius, degrees, end_height, bank)   arc to the right or left
    ("J", length, crest_height)           straight with a crest in the middle (a jump)
and optionally HEADER = {...} with the other track fields, and ADJUST = [i, j]: two straights (of
different directions) whose lengths are solved so that the loop closes exactly.

HEADER fields may be "auto" for brakeZones, nitro, speedTraps, checkpoints and cameras; the tool then
places them from the recipe: brake zones from half way along where a truck must start braking to 80 % of the way round
every bend it cannot take flat out (speeds in the vehicles' unit, mph), nitro on straights of 120 m or more,
speed traps late on the three longest straights, checkpoints evenly round the lap, cameras at bends. It prints where every segment starts, so hand placement is easy too.
"""
import json, math, struct, sys, zlib

def seg_length(seg):
    return seg[1] if seg[0] in ("S", "J") else seg[1] * math.radians(seg[2])

# Lateral grip a loaded truck holds through a bend on each surface, m/s^2; its braking and its pull on a
# straight, m/s^2; the speed it reaches on a long straight, m/s. The vehicles' speed unit is miles per hour.
# Measured on the flat test ground (TruckCharacterTests): the loosest truck holds 1.5 g on asphalt and stops from
# 60 mph in 26-40 m (9-14 m/s^2); road friction is 1 on asphalt, 0.8 dirt, 0.7 gravel, 0.65 sand. The figures below
# keep a good margin under that for the whole field, traffic and a truck off the ideal line.
GRIP = {"asphalt": 9.0, "dirt": 7.5, "gravel": 6.5, "sand": 6.0}
BRAKING = 7.0
PULL = 3.0
TOP = 55.0
MPH = 2.23694

def auto(recipe, total, header):
    starts = []
    s = 0.0
    for seg in recipe:
        starts.append(s)
        s += seg_length(seg)
    scale = total / s  # the closing spline is a little shorter or longer than the recipe
    starts = [a * scale for a in starts]
    lens = [seg_length(g) * scale for g in recipe]
    straights = [(i, starts[i], lens[i]) for i, g in enumerate(recipe) if g[0] in ("S", "J")]
    arcs = [(i, starts[i], lens[i], g[1], g[4]) for i, g in enumerate(recipe) if g[0] in ("R", "L")]
    out = {}
    if header.get("brakeZones") == "auto":
        grip = GRIP[header.get("surface", "asphalt")]
        bend_speed = {i: math.sqrt((grip + 9.81 * math.sin(math.radians(bank))) * r) for i, a, l, r, bank in arcs}
        zones = []
        prev_end = -1e9
        n = len(recipe)
        for i, a, l, r, bank in arcs:
            v = bend_speed[i]
            # Arrival speed: from the bend before, pulling hard along the straights between (round the lap).
            run, k = 0.0, (i - 1) % n
            while recipe[k][0] in ("S", "J") and k != i:
                run += lens[k]
                k = (k - 1) % n
            v_before = bend_speed.get(k, TOP)
            v_in = min(TOP, math.sqrt(v_before ** 2 + 2 * PULL * run))
            if v >= v_in - 1.0 and r >= 90:
                continue
            # The AI brakes ahead for the bends it sees; the zone only has to hold it to the bend's speed from a
            # little before the turn-in to the apex side.
            lead = min(120.0, max(20.0, (v_in ** 2 - v * v) / (2 * BRAKING) * 0.5))
            a0 = max(a - lead, prev_end)
            a1 = a + l * 0.8
            if a1 - a0 < 10:
                continue
            zones.append({"from": round(a0), "to": round(a1), "speed": max(20, int(v * MPH / 5.0) * 5)})
            prev_end = a1
        out["brakeZones"] = zones
    if header.get("nitro") == "auto":
        out["nitro"] = [{"at": round(a + 40)} for i, a, l in straights if l >= 120 and a + 40 < total - 130]
    if header.get("speedTraps") == "auto":
        longest = sorted(straights, key=lambda t: -t[2])[:3]
        # Late on the straight, but before any braking for the bend after it.
        starts_of_zones = [z["from"] for z in out.get("brakeZones", [])]
        traps = []
        for i, a, l in longest:
            at = a + l - 15
            for z in starts_of_zones:
                if a < z < a + l + 150:
                    at = min(at, z - 10)
            traps.append(round(max(a + l * 0.3, at)))
        out["speedTraps"] = sorted(traps)
    if header.get("checkpoints") == "auto":
        n = 5 if total > 1500 else 4
        out["checkpoints"] = [{"at": round(total * (k + 0.6) / n)} for k in range(n)]
    if header.get("cameras") == "auto":
        cams = [round(a + l * 0.5) for i, a, l, r, b in sorted(arcs, key=lambda t: t[3])[:6]]
        cams += [round(a + l * 0.5) for i, a, l in sorted(straights, key=lambda t: -t[2])[:2]]
        out["cameras"] = sorted(cams)
    print("segments (start m, kind):", ", ".join(f"{round(a)} {g[0]}{g[1]}" for a, g in zip(starts, recipe)))
    jumps = [round(starts[i] + lens[i] * 0.5) for i, g in enumerate(recipe) if g[0] == "J"]
    if jumps:
        print("jump crests at", jumps)
    return out

def walk(recipe, step=25.0):
    x = z = 0.0; h = 0.0; head = 0.0  # heading 0 = +z, clockwise positive
    pts = [(x, z, h, 0.0)]
    for seg in recipe:
        kind = seg[0]
        if kind in ("S", "J"):
            length = seg[1]
            n = max(1, int(round(length / step)))
            if kind == "J":
                n = max(n, 4) // 2 * 2
            h0 = h
            for i in range(1, n + 1):
                f = i / n
                x += math.sin(head) * length / n
                z += math.cos(head) * length / n
                if kind == "S":
                    h = h0 + (seg[2] - h0) * f
                    pts.append((x, z, h, 0.0))
                else:
                    hh = h0 + seg[2] * math.sin(math.pi * f)
                    pts.append((x, z, hh, 0.0))
            if kind == "J":
                h = h0
        else:
            r, deg, h1, bank = seg[1], seg[2], seg[3], seg[4]
            sign = 1 if kind == "R" else -1
            n = max(2, int(math.ceil(deg / 15.0)))
            h0 = h
            # centre of the arc to the right (R) or left (L) of the heading
            cx = x + math.cos(head) * r * sign
            cz = z - math.sin(head) * r * sign
            a0 = math.atan2(x - cx, z - cz)
            for i in range(1, n + 1):
                f = i / n
                a = a0 + sign * math.radians(deg) * f
                x = cx + math.sin(a) * r
                z = cz + math.cos(a) * r
                h = h0 + (h1 - h0) * f
                b = bank * sign if i < n else 0.0
                pts.append((x, z, h, b))
            head += sign * math.radians(deg)
    return pts, head

def close(pts):
    gap = (pts[-1][0] - pts[0][0], pts[-1][1] - pts[0][1], pts[-1][2] - pts[0][2])
    lengths = [0.0]
    for a, b in zip(pts, pts[1:]):
        lengths.append(lengths[-1] + math.hypot(b[0] - a[0], b[1] - a[1]))
    total = lengths[-1]
    out = []
    for p, l in zip(pts, lengths):
        f = l / total
        out.append((p[0] - gap[0] * f, p[1] - gap[1] * f, p[2] - gap[2] * f, p[3]))
    return out[:-1], gap, total

def png(path, pts, width):
    xs = [p[0] for p in pts]; zs = [p[1] for p in pts]
    lo_x, hi_x, lo_z, hi_z = min(xs) - 60, max(xs) + 60, min(zs) - 60, max(zs) + 60
    scale = 800.0 / max(hi_x - lo_x, hi_z - lo_z)
    W = int((hi_x - lo_x) * scale) + 1; H = int((hi_z - lo_z) * scale) + 1
    img = bytearray([235] * (W * H * 3))
    def put(px, py, c):
        if 0 <= px < W and 0 <= py < H:
            i = (py * W + px) * 3; img[i:i + 3] = bytes(c)
    n = len(pts)
    for k in range(n):
        a = pts[k]; b = pts[(k + 1) % n]
        steps = int(math.hypot(b[0] - a[0], b[1] - a[1]) * scale) + 1
        for s in range(steps + 1):
            t = s / steps
            x = a[0] + (b[0] - a[0]) * t; z = a[1] + (b[1] - a[1]) * t
            px = int((x - lo_x) * scale); py = int((hi_z - z) * scale)
            r = max(1, int(width * 0.5 * scale))
            shade = max(0, min(200, int(100 - a[2] * 4)))
            for dx in range(-r, r + 1):
                for dy in range(-r, r + 1):
                    if dx * dx + dy * dy <= r * r:
                        put(px + dx, py + dy, (shade, shade, shade))
    # start in red, a dot every point
    for k, p in enumerate(pts):
        px = int((p[0] - lo_x) * scale); py = int((hi_z - p[1]) * scale)
        c = (220, 30, 30) if k == 0 else (30, 120, 220)
        for dx in range(-2, 3):
            for dy in range(-2, 3):
                put(px + dx, py + dy, c)
    raw = b"".join(b"\0" + bytes(img[y * W * 3:(y + 1) * W * 3]) for y in range(H))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def dump(doc):
    """Top-level keys one per line; lists of objects or points one entry per line; everything else compact."""
    def c(v):
        return json.dumps(v, separators=(", ", ": "))
    lines = []
    for k, v in doc.items():
        if isinstance(v, list) and v and isinstance(v[0], (list, dict)):
            inner = ",\n".join("    " + c(e) for e in v)
            lines.append(f'  "{k}": [\n{inner}\n  ]')
        elif isinstance(v, dict):
            inner = ",\n".join(f'    "{kk}": {c(vv)}' for kk, vv in v.items())
            lines.append(f'  "{k}": {{\n{inner}\n  }}')
        else:
            lines.append(f'  "{k}": {c(v)}')
    return "{\n" + ",\n".join(lines) + "\n}"

def solve(recipe, adjust):
    """Sets the lengths of the two straights at indices `adjust` so that the loop closes exactly."""
    import copy
    base = copy.deepcopy(recipe)
    for i in adjust:
        base[i] = (base[i][0], 0.0) + tuple(base[i][2:])
    pts, _ = walk(base)
    gx, gz = pts[-1][0] - pts[0][0], pts[-1][1] - pts[0][1]
    dirs = []
    for i in adjust:
        probe = copy.deepcopy(base)
        probe[i] = (probe[i][0], 1.0) + tuple(probe[i][2:])
        q, _ = walk(probe, step=1.0)
        dirs.append((q[-1][0] - q[0][0] - gx, q[-1][1] - q[0][1] - gz))
    (ax, az), (bx, bz) = dirs
    det = ax * bz - bx * az
    la = (-gx * bz + bx * gz) / det
    lb = (-ax * gz + az * gx) / det
    out = copy.deepcopy(recipe)
    for i, l in zip(adjust, (la, lb)):
        out[i] = (out[i][0], round(l, 1)) + tuple(out[i][2:])
    print("solved straights:", [(i, round(l, 1)) for i, l in zip(adjust, (la, lb))])
    return out

def main():
    ns = {}
    exec(open(sys.argv[1]).read(), ns)
    recipe = ns["RECIPE"]
    if "ADJUST" in ns:
        recipe = solve(recipe, ns["ADJUST"])
    pts, head = walk(recipe)
    closed, gap, total = close(pts)
    print(f"length ~{total:.0f} m, closing gap {gap[0]:.1f} {gap[1]:.1f} {gap[2]:.1f}, turned {math.degrees(head):.1f} degrees")
    doc = dict(ns.get("HEADER", {}))
    doc.update(auto(recipe, total, doc))
    doc["points"] = [[round(p[0], 1), round(p[1], 1), round(p[2], 1), round(p[3], 1)] for p in closed]
    text = dump(doc)
    open(sys.argv[2], "w").write(text + "\n")
    if len(sys.argv) > 3:
        png(sys.argv[3], closed, doc.get("width", 16))

if __name__ == "__main__":
    main()
