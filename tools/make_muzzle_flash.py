#!/usr/bin/env python3
"""Draws content/textures/muzzle_flash.png: a gun's flash seen from behind the gun, a
white-hot core with yellow and orange flames spiking out, clear around them, to draw
additively or blended in front of the muzzle."""
import math, random
from picture import write_png, clamp, smoothstep

SIZE = 256
random.seed(5)
SPIKES = [(random.uniform(0, math.tau), random.uniform(0.55, 1.0), random.uniform(0.08, 0.16)) for _ in range(9)]

def pixel(x, y):
    dx, dy = (x + 0.5 - SIZE / 2) / (SIZE / 2), (y + 0.5 - SIZE / 2) / (SIZE / 2)
    r, angle = math.hypot(dx, dy), math.atan2(dy, dx)
    reach = 0.28
    for direction, length, width in SPIKES:
        off = abs((angle - direction + math.pi) % math.tau - math.pi)
        # Each flame thins towards its tip.
        reach = max(reach, length * clamp(1 - off / width))
    flame = smoothstep(reach, reach * 0.55, r)
    core = smoothstep(0.3, 0.0, r)
    heat = clamp(core + flame * 0.6)
    red = 1.0
    green = clamp(0.45 + 0.55 * heat)
    blue = clamp(0.1 + 0.9 * core * core)
    return red, green, blue, clamp(flame * 0.85 + core)

write_png("muzzle_flash", SIZE, SIZE, pixel)
