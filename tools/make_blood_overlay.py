#!/usr/bin/env python3
"""Draws content/textures/blood_overlay.png: a dark red vignette with smeared blotches,
opaque at the edges and clear in the middle, so the view stays readable through a hit."""
import math, random, struct, zlib, pathlib

WIDTH, HEIGHT = 512, 288
random.seed(7)
blotches = [(random.uniform(0, WIDTH), random.choice([random.uniform(0, 60), random.uniform(HEIGHT - 60, HEIGHT)]) if random.random() < 0.5
             else random.uniform(0, HEIGHT), random.uniform(18, 70)) for _ in range(40)]

CELLS_X, CELLS_Y = 24, 14
lattice = [[random.random() for _ in range(CELLS_X + 1)] for _ in range(CELLS_Y + 1)]

def noise(x, y):
    # Smooth value noise: random values on a coarse grid, blended with a smoothstep.
    gx, gy = x / WIDTH * CELLS_X, y / HEIGHT * CELLS_Y
    ix, iy = min(int(gx), CELLS_X - 1), min(int(gy), CELLS_Y - 1)
    fx, fy = gx - ix, gy - iy
    fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    top = lattice[iy][ix] + (lattice[iy][ix + 1] - lattice[iy][ix]) * fx
    bottom = lattice[iy + 1][ix] + (lattice[iy + 1][ix + 1] - lattice[iy + 1][ix]) * fx
    return top + (bottom - top) * fy

def alpha_at(x, y):
    # Distance from the centre in an ellipse that fits the picture: 0 middle, 1 at the edge.
    dx, dy = (x - WIDTH / 2) / (WIDTH / 2), (y - HEIGHT / 2) / (HEIGHT / 2)
    edge = max(0.0, min(1.0, (math.hypot(dx, dy) - 0.55) / 0.6))
    splash = 0.0
    for bx, by, radius in blotches:
        d = math.hypot(x - bx, (y - by) * 1.6) / radius
        if d < 1: splash = max(splash, (1 - d) ** 0.5)
    grain = 0.7 + 0.3 * noise(x, y)
    return max(0.0, min(1.0, max(edge ** 1.4, splash * edge ** 0.35) * grain))

rows = bytearray()
for y in range(HEIGHT):
    rows.append(0)
    for x in range(WIDTH):
        a = alpha_at(x, y)
        shade = 0.55 + 0.45 * (1 - a)
        rows += bytes((int(120 * shade), int(6 * shade), int(8 * shade), int(255 * a)))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
out = pathlib.Path(__file__).resolve().parent.parent / "content" / "textures" / "blood_overlay.png"
out.write_bytes(png)
print(out, len(png), "bytes")
