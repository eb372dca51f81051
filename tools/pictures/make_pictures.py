#!/usr/bin/env python3
"""Draws the board, stone and icon pictures into src/Game/Resources/Picture.

Standard library only, deterministic (fixed seeds), so running it twice gives
the same files. Run from the repository root:  python3 tools/pictures/make_pictures.py
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Game", "Resources", "Picture")


def write_png(path, width, height, rows, alpha):
    """rows: list of bytearrays, RGB or RGBA per pixel."""
    raw = bytearray()
    for row in rows:
        raw.append(0)
        raw.extend(row)
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    color_type = 6 if alpha else 2
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, color_type, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return 0 if v < 0 else 255 if v > 255 else int(v + 0.5)


class Noise1D:
    def __init__(self, seed, n=1024):
        rnd = random.Random(seed)
        self.v = [rnd.random() for _ in range(n)]
        self.n = n

    def __call__(self, x):
        i = math.floor(x)
        f = x - i
        a = self.v[i % self.n]
        b = self.v[(i + 1) % self.n]
        t = f * f * (3 - 2 * f)
        return a + (b - a) * t


class Noise2D:
    def __init__(self, seed, n=256):
        rnd = random.Random(seed)
        self.v = [[rnd.random() for _ in range(n)] for _ in range(n)]
        self.n = n

    def __call__(self, x, y):
        n = self.n
        xi, yi = math.floor(x), math.floor(y)
        fx, fy = x - xi, y - yi
        tx, ty = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        v = self.v
        a = v[yi % n][xi % n]
        b = v[yi % n][(xi + 1) % n]
        c = v[(yi + 1) % n][xi % n]
        d = v[(yi + 1) % n][(xi + 1) % n]
        top = a + (b - a) * tx
        bot = c + (d - c) * tx
        return top + (bot - top) * ty


def board_wood(size=512):
    """Kaya-like wood: straight vertical grain with slow waviness, fine fibres and a soft vignette."""
    wave = Noise2D(11)
    fibre = Noise1D(23, 4096)
    ring = Noise1D(37, 2048)
    speck = Noise2D(41)
    rows = []
    base = (224, 182, 112)
    dark = (178, 128, 64)
    for y in range(size):
        row = bytearray()
        for x in range(size):
            # the grain runs top to bottom; its position drifts slowly with y
            gx = x + 18.0 * (wave(x / 160.0, y / 220.0) - 0.5) + 6.0 * math.sin(y / 90.0)
            rings = 0.5 + 0.5 * math.sin(gx / 4.0 + 14.0 * ring(gx / 45.0))
            rings = rings ** 6
            fib = fibre(gx * 1.7) - 0.5
            fleck = speck(x / 3.0, y / 9.0) - 0.5
            t = 0.30 * rings + 0.22 * fib + 0.05 * fleck + 0.12 * (wave(x / 90.0 + 7.0, y / 400.0) - 0.5)
            dx, dy = (x - size / 2) / (size / 2), (y - size / 2) / (size / 2)
            vign = 1.0 - 0.07 * (dx * dx + dy * dy)
            for k in range(3):
                row.append(clamp((base[k] + (dark[k] - base[k]) * t) * vign))
        rows.append(row)
    write_png(os.path.join(OUT, "board_wood.png"), size, size, rows, False)


def stone(name, white, size=128):
    """A slightly flattened lens lit from the upper left, with a soft shadow to the lower right."""
    rows = []
    cx = cy = size / 2.0 - 1.5
    r = size / 2.0 - 5.0
    shadow_off = 3.5
    lx, ly, lz = -0.45, -0.6, 0.66
    ln = math.sqrt(lx * lx + ly * ly + lz * lz)
    lx, ly, lz = lx / ln, ly / ln, lz / ln
    streak = Noise1D(5 if white else 7, 512)
    for y in range(size):
        row = bytearray()
        for x in range(size):
            # 4x4 supersampling for smooth edges
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(4):
                for sx in range(4):
                    px = x + (sx + 0.5) / 4.0
                    py = y + (sy + 0.5) / 4.0
                    dx, dy = (px - cx) / r, (py - cy) / r
                    d2 = dx * dx + dy * dy
                    if d2 <= 1.0:
                        nz = math.sqrt(1.0 - d2) * 0.75
                        nl = math.sqrt(dx * dx + dy * dy + nz * nz)
                        nx_, ny_, nz_ = dx / nl, dy / nl, nz / nl
                        diff = max(0.0, nx_ * lx + ny_ * ly + nz_ * lz)
                        # half vector with the viewer at +z
                        hx, hy, hz = lx, ly, lz + 1.0
                        hn = math.sqrt(hx * hx + hy * hy + hz * hz)
                        specular = max(0.0, (nx_ * hx + ny_ * hy + nz_ * hz) / hn)
                        if white:
                            s = 0.72 + 0.30 * diff + 0.25 * specular ** 30
                            # faint shell stripes
                            s -= 0.025 * (streak((py - cy) * 0.35 + (px - cx) * 0.05) - 0.5)
                            col = (250 * s, 248 * s, 240 * s)
                        else:
                            s = 0.10 + 0.18 * diff
                            hi = specular ** 22
                            col = (255 * s + 150 * hi, 255 * s + 150 * hi, 255 * s + 160 * hi)
                        acc[0] += col[0]
                        acc[1] += col[1]
                        acc[2] += col[2]
                        acc[3] += 255.0
                    else:
                        sdx = (px - cx - shadow_off) / (r + 1.0)
                        sdy = (py - cy - shadow_off) / (r + 1.0)
                        sd = math.sqrt(sdx * sdx + sdy * sdy)
                        if sd < 1.12:
                            a = 0.45 * min(1.0, (1.12 - sd) / 0.12)
                            # shadow pixels premixed as dark brown with partial alpha
                            acc[0] += 40.0 * a * 255.0 / 255.0
                            acc[1] += 25.0 * a
                            acc[2] += 10.0 * a
                            acc[3] += 255.0 * a
            a = acc[3] / 16.0
            if a <= 0.0:
                row.extend((0, 0, 0, 0))
            else:
                # colour is the alpha-weighted average, alpha the coverage
                w = acc[3] / 255.0
                row.extend((clamp(acc[0] / w), clamp(acc[1] / w), clamp(acc[2] / w), clamp(a)))
        rows.append(row)
    write_png(os.path.join(OUT, name), size, size, rows, True)


def red_cross(size=64):
    rows = []
    half = size / 2.0
    width = size * 0.09
    for y in range(size):
        row = bytearray()
        for x in range(size):
            cov = 0
            for sy in range(4):
                for sx in range(4):
                    px = x + (sx + 0.5) / 4.0 - half
                    py = y + (sy + 0.5) / 4.0 - half
                    if abs(px) > half * 0.8 or abs(py) > half * 0.8:
                        continue
                    if abs(px - py) / math.sqrt(2) < width or abs(px + py) / math.sqrt(2) < width:
                        cov += 1
            row.extend((226, 32, 28, clamp(255 * cov / 16.0)))
        rows.append(row)
    write_png(os.path.join(OUT, "red_x.png"), size, size, rows, True)


def icon(name, size, shade, samples=4):
    """An icon from shade(x, y) -> (r, g, b, a) on -1..1 coordinates (y down), averaged over samples^2 points
    per pixel, so edges are smooth at any size the game scales it to."""
    rows = []
    for y in range(size):
        row = bytearray()
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    u = (x + (sx + 0.5) / samples) / size * 2 - 1
                    v = (y + (sy + 0.5) / samples) / size * 2 - 1
                    r, g, b, a = shade(u, v)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = samples * samples
            a = acc[3] / n
            if acc[3] > 0:
                row.extend((clamp(acc[0] / acc[3]), clamp(acc[1] / acc[3]), clamp(acc[2] / acc[3]), clamp(255 * a)))
            else:
                row.extend((0, 0, 0, 0))
        rows.append(row)
    write_png(os.path.join(OUT, name), size, size, rows, True)


def heart_shape(u, v):
    """Inside test of a classic heart: two lobes and a point, filling most of the square."""
    x = u * 1.18
    y = -(v * 1.18) + 0.18
    # (x^2 + y^2 - 1)^3 - x^2 y^3 <= 0
    q = x * x + y * y - 1
    return q * q * q - x * x * y * y * y <= 0


def heart(u, v):
    if not heart_shape(u, v):
        return (0, 0, 0, 0)
    # a darker rim and a soft highlight on the upper left lobe
    inner = heart_shape(u * 1.12, v * 1.12 - 0.02)
    base = (222, 52, 64) if inner else (170, 30, 42)
    hx, hy = u + 0.38, v + 0.3
    glow = max(0.0, 1 - (hx * hx + hy * hy) / 0.09)
    return (base[0] + (255 - base[0]) * glow * 0.7, base[1] + (255 - base[1]) * glow * 0.6,
            base[2] + (255 - base[2]) * glow * 0.6, 1)


def coin(u, v):
    d = math.hypot(u, v)
    if d > 0.96:
        return (0, 0, 0, 0)
    if d > 0.82:
        return (184, 122, 26, 1)                          # the edge
    if d > 0.7:
        return (250, 206, 88, 1)                          # the raised rim
    # the face, lit from the upper left, with a square hole as old coins have
    if abs(u) < 0.17 and abs(v) < 0.17:
        return (184, 122, 26, 1) if (abs(u) > 0.1 or abs(v) > 0.1) else (0, 0, 0, 0)
    light = 0.5 - 0.35 * (u + v)
    return (224 + 24 * light, 168 + 30 * light, 46 + 20 * light, 1)


def gear(u, v):
    d = math.hypot(u, v)
    ang = math.atan2(v, u)
    teeth = 8
    # a tooth where the angle is within its share of each step; rounded by testing radius bands
    phase = (ang / (2 * math.pi) * teeth) % 1.0
    tooth = 0.25 < phase < 0.75
    outer = 0.98 if tooth else 0.74
    if d > outer or d < 0.3:
        return (0, 0, 0, 0)
    return (244, 229, 196, 1)


def shine(u, v):
    """A soft vertical band of light: strongest in the middle, fading to nothing at the sides and the ends."""
    a = math.exp(-(u * u) / 0.18) * (1 - v * v) ** 1.5
    return (255, 255, 255, a)


def main():
    os.makedirs(OUT, exist_ok=True)
    board_wood()
    stone("stone_black.png", False)
    stone("stone_white.png", True)
    red_cross()
    icon("icon_heart.png", 96, heart)
    icon("icon_coin.png", 96, coin)
    icon("icon_gear.png", 96, gear)
    icon("shine.png", 64, shine, samples=2)
    print("pictures written to", os.path.normpath(OUT))


if __name__ == "__main__":
    main()
