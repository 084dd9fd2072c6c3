#!/usr/bin/env python3
"""Draws content/textures/key_red.png, key_blue.png and key_green.png: an old bit key,
lying diagonally, in the key's colour with a dark rim and a bright edge on top, on a clear
background, for the held-keys row of the three-key level."""
import math
from picture import write_png, circle, capsule, box, coverage, clamp

SIZE = 128
COLOURS = {"red": (0.86, 0.16, 0.12), "blue": (0.18, 0.42, 0.92), "green": (0.2, 0.78, 0.3)}

def key_distance(px, py):
    # The key drawn along +x, then turned 45 degrees about the middle.
    c, s = math.cos(math.radians(45)), math.sin(math.radians(45))
    x, y = (px - 64) * c - (py - 64) * s + 64, (px - 64) * s + (py - 64) * c + 64
    bow = abs(circle(x, y, 34, 64, 19)) - 7          # a ring
    shaft = capsule(x, y, 50, 64, 112, 64, 6)
    bit_a = box(x, y, 100, 76, 5, 10)
    bit_b = box(x, y, 86, 74, 4, 7)
    return min(bow, shaft, bit_a, bit_b)

def pixel_for(colour):
    r, g, b = colour
    def pixel(x, y):
        d = key_distance(x + 0.5, y + 0.5)
        fill = coverage(d + 3)                 # the body, inside the rim
        rim = coverage(d)                      # the whole shape
        # Light falls from the top left: a bright edge there, a darker one below.
        light = clamp(0.5 - (key_distance(x + 0.5 + 2, y + 0.5 + 2) - d) * 0.6)
        shade = 0.7 + 0.5 * light
        cr, cg, cb = r * shade * fill + 0.08 * (1 - fill), g * shade * fill + 0.06 * (1 - fill), b * shade * fill + 0.05 * (1 - fill)
        return cr, cg, cb, rim
    return pixel

for name, colour in COLOURS.items():
    write_png(f"key_{name}", SIZE, SIZE, pixel_for(colour))
