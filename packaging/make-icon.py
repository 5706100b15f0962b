#!/usr/bin/env python3
"""Draws the game's icon (a bike up on its rear wheel on a sunset tile) and writes empinada.png and empinada.ico beside this script.

Standard library only, so any machine with Python can remake it: run `python3 packaging/make-icon.py`.
"""
import math
import os
import struct
import zlib

SAMPLES = 4  # per side, for smooth edges

TOP = (255, 176, 58)
BOTTOM = (214, 52, 38)
INK = (255, 248, 236)
SHADOW = (92, 24, 20)


def segment(px, py, ax, ay, bx, by):
    """Distance from a point to the segment from a to b."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def rounded_square(px, py, half, radius):
    qx, qy = abs(px) - half + radius, abs(py) - half + radius
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - radius


# The bike in a frame of its own, upright (x forward, y down from the rear wheel's hub), then tipped back about the rear
# tyre's contact with the ground: a wheelie.
WHEELBASE = 0.66
WHEEL = 0.19
TILT = math.radians(22)
GROUND = 0.60
PIVOT = (-0.34, GROUND)


def bike_point(x, y):
    y -= WHEEL
    c, s = math.cos(TILT), math.sin(TILT)
    return PIVOT[0] + x * c + y * s, PIVOT[1] - x * s + y * c


REAR = bike_point(0.0, 0.0)
FRONT = bike_point(WHEELBASE, 0.0)
PIVOT_ARM = bike_point(0.26, -0.06)
HEAD_TUBE = bike_point(0.52, -0.36)
BAR = bike_point(0.48, -0.46)
HIP = bike_point(0.22, -0.40)
SHOULDER = bike_point(0.42, -0.62)
HELMET = bike_point(0.54, -0.72)
KNEE = bike_point(0.40, -0.30)
PEG = bike_point(0.28, -0.12)
STROKES = [
    (REAR, PIVOT_ARM, 0.035),  # swing-arm
    (bike_point(0.24, -0.12), bike_point(0.38, -0.12), 0.085),  # engine
    (bike_point(0.04, -0.08), bike_point(0.22, -0.02), 0.03),  # exhaust
    (bike_point(0.06, -0.32), bike_point(0.30, -0.34), 0.04),  # seat
    (bike_point(0.32, -0.34), bike_point(0.48, -0.36), 0.07),  # tank
    (HEAD_TUBE, FRONT, 0.03),  # fork
    (HEAD_TUBE, BAR, 0.03),
    (HIP, SHOULDER, 0.07), (SHOULDER, BAR, 0.035), (HIP, KNEE, 0.055), (KNEE, PEG, 0.045),
]


def ink(px, py):
    """Signed distance to the drawing: negative inside."""
    d = min(min(abs(math.hypot(px - w[0], py - w[1]) - WHEEL + 0.035) - 0.035, math.hypot(px - w[0], py - w[1]) - 0.04)
            for w in (REAR, FRONT))
    for a, b, r in STROKES:
        d = min(d, segment(px, py, a[0], a[1], b[0], b[1]) - r)
    return min(d, math.hypot(px - HELMET[0], py - HELMET[1]) - 0.09)


def shade(u, v):
    """Colour and alpha of a point, with u and v from -1 to 1 (v down)."""
    if rounded_square(u, v, 0.96, 0.28) > 0:
        return (0, 0, 0), 0.0
    t = (v + 1) / 2
    colour = tuple(TOP[i] + (BOTTOM[i] - TOP[i]) * t for i in range(3))
    if v > GROUND:
        colour = tuple(c * 0.8 for c in colour)
    if ink(u - 0.035, v - 0.035) < 0:
        colour = tuple(colour[i] * 0.55 + SHADOW[i] * 0.45 for i in range(3))
    if ink(u, v) < 0:
        colour = INK
    return colour, 1.0


def render(size):
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            acc, alpha = [0.0, 0.0, 0.0], 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    u = ((x + (sx + 0.5) / SAMPLES) / size) * 2 - 1
                    v = ((y + (sy + 0.5) / SAMPLES) / size) * 2 - 1
                    colour, a = shade(u, v)
                    alpha += a
                    for i in range(3):
                        acc[i] += colour[i] * a
            n = SAMPLES * SAMPLES
            rgb = [round(acc[i] / alpha) if alpha else 0 for i in range(3)]
            row += bytes(rgb + [round(255 * alpha / n)])
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def ico(images):
    """An ICO holding PNG images, which every Windows since Vista reads."""
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for size, data in images:
        out += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return out + b"".join(data for _, data in images)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    images = [(size, png(size, render(size))) for size in (256, 48, 32, 16)]
    with open(os.path.join(here, "empinada.png"), "wb") as f:
        f.write(images[0][1])
    with open(os.path.join(here, "empinada.ico"), "wb") as f:
        f.write(ico(images))


if __name__ == "__main__":
    main()
