#!/usr/bin/env python3
"""Draws the on-screen control pictures into content/textures: icon_hand (use an item,
lock or person), icon_door (open a door, leave a hiding place), icon_stand and icon_crouch
(the crouch button). White shapes on a clear background, smoothed at the edges, so the
button's tint shows through."""
import math, struct, zlib, pathlib

SIZE = 128

def capsule(px, py, ax, ay, bx, by, radius):
    # Signed distance to a capsule from (ax, ay) to (bx, by).
    abx, aby = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby or 1)))
    return math.hypot(px - ax - abx * t, py - ay - aby * t) - radius

def circle(px, py, cx, cy, radius):
    return math.hypot(px - cx, py - cy) - radius

def box(px, py, cx, cy, half_w, half_h, rounding=0.0):
    dx, dy = abs(px - cx) - half_w + rounding, abs(py - cy) - half_h + rounding
    return math.hypot(max(dx, 0), max(dy, 0)) + min(max(dx, dy), 0) - rounding

def hand(x, y):
    palm = box(x, y, 62, 84, 24, 22, 10)
    fingers = min(capsule(x, y, 44, 66, 44, 30, 7), capsule(x, y, 58, 64, 58, 22, 7),
                  capsule(x, y, 72, 64, 72, 24, 7), capsule(x, y, 85, 68, 85, 36, 6.5))
    thumb = capsule(x, y, 40, 90, 22, 66, 7.5)
    return min(palm, fingers, thumb)

def door(x, y):
    frame = max(box(x, y, 64, 66, 34, 52), -box(x, y, 64, 70, 27, 49))
    leaf = box(x, y, 58, 70, 21, 45, 2)
    knob = circle(x, y, 71, 72, 4.5)
    return min(frame, max(leaf, -knob))

def stand(x, y):
    return min(circle(x, y, 64, 22, 11), capsule(x, y, 64, 40, 64, 74, 9),
               capsule(x, y, 64, 44, 44, 66, 5.5), capsule(x, y, 64, 44, 84, 66, 5.5),
               capsule(x, y, 60, 76, 52, 112, 6.5), capsule(x, y, 68, 76, 76, 112, 6.5))

def crouch(x, y):
    return min(circle(x, y, 70, 46, 11), capsule(x, y, 62, 62, 50, 86, 9),
               capsule(x, y, 62, 66, 82, 78, 5.5),
               capsule(x, y, 50, 88, 78, 92, 6.5), capsule(x, y, 78, 92, 74, 114, 6.5),
               capsule(x, y, 48, 90, 40, 114, 6.5))

def write_png(path, shape):
    rows = bytearray()
    for y in range(SIZE):
        rows.append(0)
        for x in range(SIZE):
            # Four samples a pixel keep the outline smooth.
            inside = sum(1 for ox, oy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)) if shape(x + ox, y + oy) <= 0)
            rows += bytes((255, 255, 255, inside * 255 // 4))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    path.write_bytes(png)
    print(path, len(png), "bytes")

textures = pathlib.Path(__file__).resolve().parent.parent / "content" / "textures"
textures.mkdir(parents=True, exist_ok=True)
for name, shape in (("icon_hand", hand), ("icon_door", door), ("icon_stand", stand), ("icon_crouch", crouch)):
    write_png(textures / f"{name}.png", shape)
