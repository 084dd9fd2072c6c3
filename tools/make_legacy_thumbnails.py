#!/usr/bin/env python3
"""Draws the level cards of the older levels, 480x270 each, in content/textures:
thumb_intro (a walled farmyard under the moon, the shed lit, the beast's eyes in the dark),
thumb_maze (hedge corridors seen from above with the gold trophy at the heart) and
thumb_dungeon (a stone arch with the red, blue and green locks on its gate)."""
import math
from picture import write_png, circle, box, ellipse, coverage, clamp, mix, Noise, fractal

W, H = 480, 270
grain = [Noise(11, 24, 14), Noise(12, 48, 28), Noise(13, 96, 54)]

def over(base, colour, amount):
    return tuple(mix(b, c, amount) for b, c in zip(base, colour))

def intro(x, y):
    u, v = x / W, y / H
    sky = (mix(0.05, 0.02, v), mix(0.07, 0.03, v), mix(0.16, 0.06, v))
    c = sky
    c = over(c, (0.85, 0.86, 0.78), coverage(circle(x, y, 390, 52, 22)))            # the moon
    c = over(c, (0.2, 0.22, 0.3), clamp(0.35 - circle(x, y, 390, 52, 22) / 60) * 0.4)  # its halo
    ground = coverage(-(y - 170))
    n = fractal(grain, u, v)
    c = over(c, (0.08 + 0.05 * n, 0.13 + 0.06 * n, 0.07 + 0.03 * n), ground)
    c = over(c, (0.18, 0.16, 0.14), coverage(box(x, y, 240, 150, 240, 22)) * 0.9)   # the yard wall
    shed = coverage(box(x, y, 330, 140, 70, 48))
    c = over(c, (0.3, 0.21, 0.13), shed)
    c = over(c, (0.18, 0.12, 0.08), coverage(box(x, y, 330, 90, 78, 6)))            # roof
    c = over(c, (1.0, 0.72, 0.38), coverage(box(x, y, 310, 145, 12, 22)))           # the lit door
    c = over(c, (0.45, 0.3, 0.15), clamp(0.6 - box(x, y, 310, 175, 30, 8) / 40) * 0.5)
    for ex in (118, 134):                                                            # the beast's eyes
        c = over(c, (1.0, 0.85, 0.35), coverage(ellipse(x, y, ex, 176, 4, 2.6)))
    c = over(c, (0.06, 0.06, 0.07), coverage(box(x, y, 126, 196, 32, 16)) * 0.85)
    return (*c, 1)

def maze(x, y):
    u, v = x / W, y / H
    n = fractal(grain, u, v)
    cell = 30
    gx, gy = int(x // cell), int(y // cell)
    # A fixed pattern of open and shut walls on the cell edges.
    h_wall = (gx * 7 + gy * 13) % 5 in (0, 2)
    v_wall = (gx * 11 + gy * 3) % 4 == 1
    lx, ly = x - gx * cell, y - gy * cell
    wall = (h_wall and ly < 7) or (v_wall and lx < 7) or lx < 3 and ly < 3
    path = (0.22 + 0.06 * n, 0.19 + 0.05 * n, 0.14 + 0.04 * n)
    hedge = (0.08 + 0.1 * n, 0.22 + 0.14 * n, 0.08 + 0.06 * n)
    c = hedge if wall else path
    glow = clamp(0.8 - circle(x, y, 240, 135, 10) / 70)
    c = over(c, (0.9, 0.75, 0.3), glow * 0.5)
    c = over(c, (1.0, 0.84, 0.3), coverage(circle(x, y, 240, 130, 9)))              # the trophy cup
    c = over(c, (0.85, 0.68, 0.25), coverage(box(x, y, 240, 145, 4, 8)))
    vignette = clamp(1.2 - math.hypot(u - 0.5, v - 0.5) * 1.6)
    return (c[0] * vignette, c[1] * vignette, c[2] * vignette, 1)

def dungeon(x, y):
    u, v = x / W, y / H
    n = fractal(grain, u, v)
    stone = (0.2 + 0.1 * n, 0.19 + 0.09 * n, 0.18 + 0.08 * n)
    # Courses of blocks.
    row = int(y // 22)
    mortar = (y % 22) < 2 or ((x + (row % 2) * 20) % 40) < 2
    c = over(stone, (0.08, 0.07, 0.07), 0.8 if mortar else 0)
    arch = min(box(x, y, 240, 190, 90, 80), circle(x, y, 240, 110, 90))
    c = over(c, (0.03, 0.03, 0.035), coverage(arch))
    c = over(c, (0.16, 0.1, 0.06), coverage(box(x, y, 240, 200, 78, 70)) * 0.9)      # the gate
    for bx in range(176, 310, 22):
        c = over(c, (0.09, 0.06, 0.04), coverage(box(x, y, bx, 200, 3, 70)))
    for cx, colour in ((196, (0.86, 0.16, 0.12)), (240, (0.18, 0.42, 0.92)), (284, (0.2, 0.78, 0.3))):
        c = over(c, tuple(k * 0.35 for k in colour), clamp(0.7 - circle(x, y, cx, 185, 12) / 30) * 0.6)
        c = over(c, colour, coverage(box(x, y, cx, 190, 12, 12)))
        c = over(c, (0.1, 0.1, 0.1), coverage(abs(circle(x, y, cx, 174, 8)) - 2.5))
    torch = clamp(0.9 - circle(x, y, 60, 90, 8) / 80)
    c = over(c, (1.0, 0.6, 0.25), torch * 0.45)
    c = over(c, (1.0, 0.75, 0.3), coverage(ellipse(x, y, 60, 86, 6, 11)))
    return (*c, 1)

for name, draw in (("thumb_intro", intro), ("thumb_maze", maze), ("thumb_dungeon", dungeon)):
    write_png(name, W, H, draw)
