#!/usr/bin/env python3
"""Writes the sample content's pictures and sounds (deterministic: the same bytes on every run).

usage: python3 tools/SampleMedia/make_sample_media.py [content folder, default: content]
"""
import math
import os
import struct
import sys
import zlib


def png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats 0..1, sampled 4x4 per pixel for smooth edges."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(4):
                for sx in range(4):
                    r, g, b, a = pixel(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            a = acc[3] / 16
            if a > 0:
                rgb = [acc[i] / acc[3] for i in range(3)]
            else:
                rgb = [0.0, 0.0, 0.0]
            rows.extend(round(max(0.0, min(1.0, v)) * 255) for v in rgb)
            rows.append(round(a * 255))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    data += chunk(b"IEND", b"")
    write(path, data)


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


def rgb(hex_text, a=1.0):
    v = int(hex_text, 16)
    return ((v >> 16 & 255) / 255, (v >> 8 & 255) / 255, (v & 255) / 255, a)


CLEAR = (0.0, 0.0, 0.0, 0.0)


def chip(size, face, edge, centre):
    """A poker chip seen from above: coloured rim with light stripes, a light ring, a face, a centre disc."""
    c = size / 2

    def pixel(x, y):
        dx, dy = x - c, y - c
        r = math.hypot(dx, dy) / c
        if r > 1.0:
            return CLEAR
        if r > 0.97:
            return rgb("202020")
        if r > 0.78:
            angle = (math.degrees(math.atan2(dy, dx)) + 360) % 60
            return rgb(edge) if angle < 22 else rgb(face)
        if r > 0.72:
            return rgb(edge)
        if r > 0.36:
            return rgb(face)
        if r > 0.32:
            return rgb(edge)
        return rgb(centre)

    return pixel


def rounded_box(w, h, radius, fill, border, border_width):
    def pixel(x, y):
        cx = min(max(x, radius), w - radius)
        cy = min(max(y, radius), h - radius)
        d = math.hypot(x - cx, y - cy)
        if d > radius:
            return CLEAR
        if d > radius - border_width or x < border_width or y < border_width or x > w - border_width or y > h - border_width:
            return rgb(border)
        return rgb(fill)

    return pixel


def coin_sheet(frame_size, frames):
    """Frames of a gold coin turning about its vertical axis, side by side (for a particle texture sheet)."""
    widths = [math.cos(math.pi * i / frames) for i in range(frames)]

    def pixel(x, y):
        f = int(x // frame_size)
        cx = f * frame_size + frame_size / 2
        cy = frame_size / 2
        r = frame_size * 0.44
        w = max(0.12, abs(widths[f]))
        dx = (x - cx) / (r * w)
        dy = (y - cy) / r
        d = math.hypot(dx, dy)
        if d > 1.0:
            return CLEAR
        edge = min(1.0, (1.0 - d) * r * 0.8)
        light = 0.75 + 0.25 * (-dy * 0.6 - dx * 0.3)
        if d > 0.82:
            base = (0.72, 0.5, 0.12)
        elif d > 0.62 and d < 0.7:
            base = (0.8, 0.58, 0.16)
        else:
            base = (0.98, 0.8, 0.28)
        return (base[0] * light, base[1] * light, base[2] * light, edge)

    return pixel


def spark(size):
    """A white four-pointed star with a soft glow."""
    def pixel(x, y):
        dx = (x - size / 2) / (size / 2)
        dy = (y - size / 2) / (size / 2)
        d = math.hypot(dx, dy)
        rays = max(0.0, 1 - abs(dx) * 9) * max(0.0, 1 - abs(dy)) + max(0.0, 1 - abs(dy) * 9) * max(0.0, 1 - abs(dx))
        glow = max(0.0, 1 - d) ** 2.5
        a = min(1.0, rays * 0.9 + glow)
        return (1.0, 1.0, 0.95, a)

    return pixel


def glow(size):
    def pixel(x, y):
        d = math.hypot(x - size / 2, y - size / 2) / (size / 2)
        return (1.0, 1.0, 1.0, max(0.0, 1 - d) ** 2)

    return pixel


def beam(width, height):
    """The same all along, bright in the middle and soft to both edges across: for lines and trails."""
    def pixel(x, y):
        d = abs(y - height / 2) / (height / 2)
        core = max(0.0, 1 - d * 2.2)
        return (1.0, 1.0, 1.0, min(1.0, max(0.0, 1 - d) ** 1.5 + core))

    return pixel


def smoke(size):
    """A soft puff whose edge is broken up by a fixed noise (the same picture on every run)."""
    def noise(x, y):
        total = 0.0
        for octave, amp in ((4, 0.5), (8, 0.3), (16, 0.2)):
            fx, fy = x / size * octave, y / size * octave
            ix, iy = int(fx), int(fy)
            tx, ty = fx - ix, fy - iy

            def h(a, b):
                n = (a * 374761393 + b * 668265263 + octave * 1442695041) & 0xFFFFFFFF
                n = (n ^ (n >> 13)) * 1274126177 & 0xFFFFFFFF
                return (n & 0xFFFF) / 65535.0

            top = h(ix, iy) * (1 - tx) + h(ix + 1, iy) * tx
            bottom = h(ix, iy + 1) * (1 - tx) + h(ix + 1, iy + 1) * tx
            total += amp * (top * (1 - ty) + bottom * ty)
        return total

    def pixel(x, y):
        d = math.hypot(x - size / 2, y - size / 2) / (size / 2)
        a = max(0.0, 1 - d) ** 1.2 * min(1.0, 0.45 + 0.9 * noise(x, y))
        shade = 0.8 + 0.2 * noise(y, x)
        return (shade, shade, shade, a)

    return pixel


def effect_pictures(root):
    png(os.path.join(root, "effect/tex/coin.png"), 256, 64, coin_sheet(64, 4))
    png(os.path.join(root, "effect/tex/spark.png"), 64, 64, spark(64))
    png(os.path.join(root, "effect/tex/glow.png"), 64, 64, glow(64))
    png(os.path.join(root, "effect/tex/beam.png"), 32, 32, beam(32, 32))
    png(os.path.join(root, "effect/tex/smoke.png"), 128, 128, smoke(128))


def wav(path, seconds=0.12, rate=22050, tone=1200.0):
    """A short click: a decaying sine, 16-bit mono PCM."""
    n = int(seconds * rate)
    samples = bytearray()
    for i in range(n):
        t = i / rate
        attack = min(1.0, i / 40)
        v = math.sin(2 * math.pi * tone * t) * math.exp(-t * 35) * attack * 0.6
        samples.extend(struct.pack("<h", round(v * 32767)))
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(samples))
    write(path, header + bytes(samples))


def pcm(path, samples, rate=22050):
    """Writes float samples (-1..1) as 16-bit mono PCM."""
    data = bytearray()
    for v in samples:
        data.extend(struct.pack("<h", round(max(-1.0, min(1.0, v)) * 32767)))
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    write(path, header + bytes(data))


class Noise:
    """A small deterministic noise source (the same sounds on every run)."""

    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x3FFFFFFF - 1.0


def table_sounds(root, rate=22050):
    """The table's sounds: a card dealt, a check (two knocks), chips put in, all in, a win, the turn warning."""
    def silence(seconds):
        return [0.0] * int(seconds * rate)

    def mix(*tracks):
        n = max(len(t) for t in tracks)
        return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]

    def at(seconds, samples):
        return silence(seconds) + samples

    def swish(seconds=0.16, seed=3):
        noise, out, lp = Noise(seed), [], 0.0
        n = int(seconds * rate)
        for i in range(n):
            t = i / n
            lp += (noise.next() - lp) * (0.25 + 0.5 * t)
            out.append(lp * math.sin(math.pi * t) * 0.7)
        return out

    def knock(freq=180.0, seconds=0.09, level=0.8):
        return [math.sin(2 * math.pi * freq * i / rate) * math.exp(-i / rate * 55) * level for i in range(int(seconds * rate))]

    def clack(seed, level=0.5, seconds=0.05):
        noise, out = Noise(seed), []
        for i in range(int(seconds * rate)):
            t = i / rate
            ring = math.sin(2 * math.pi * 3100 * t) * 0.5 + math.sin(2 * math.pi * 4700 * t) * 0.3
            out.append((noise.next() * 0.4 + ring) * math.exp(-t * 90) * level)
        return out

    def tone(freq, seconds, level=0.4, decay=6.0):
        return [(math.sin(2 * math.pi * freq * i / rate) + 0.3 * math.sin(4 * math.pi * freq * i / rate)) * math.exp(-i / rate * decay) * level *
                min(1.0, i / 60) for i in range(int(seconds * rate))]

    pcm(os.path.join(root, "sound/deal.wav"), swish())
    pcm(os.path.join(root, "sound/check.wav"), mix(knock(), at(0.11, knock(170.0))))
    pcm(os.path.join(root, "sound/chip.wav"), mix(clack(11), at(0.045, clack(12, 0.4)), at(0.08, clack(13, 0.3))))
    pcm(os.path.join(root, "sound/allin.wav"), mix(*[at(k * 0.035, clack(20 + k, 0.45 - k * 0.02)) for k in range(12)],
                                                  at(0.05, knock(90.0, 0.35, 0.7))))
    pcm(os.path.join(root, "sound/win.wav"), mix(*[at(k * 0.11, tone(f, 0.7, 0.3)) for k, f in enumerate((523.3, 659.3, 784.0, 1046.5))]))
    pcm(os.path.join(root, "sound/turn.wav"), mix(tone(880.0, 0.14, 0.35, 12.0), at(0.2, tone(880.0, 0.14, 0.35, 12.0))))


def music(path, seconds=2.0, rate=22050):
    """A soft looping chord (A minor), encoded as Ogg Vorbis with oggenc (vorbis-tools) when it is installed.

    Every partial completes whole cycles in the loop's length, so the loop has no seam."""
    import shutil
    import subprocess
    import tempfile

    if shutil.which("oggenc") is None:
        print("oggenc (vorbis-tools) is not installed: " + path + " is left as it is")
        return
    n = int(seconds * rate)
    samples = bytearray()
    for i in range(n):
        t = i / rate
        pulse = 0.75 + 0.25 * math.cos(2 * math.pi * 2 * t / seconds)
        v = sum(math.sin(2 * math.pi * f * t) for f in (220.0, 261.5, 329.5)) / 3 * 0.5 * pulse
        samples.extend(struct.pack("<h", round(v * 32767)))
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(samples))
    with tempfile.TemporaryDirectory() as tmp:
        source = os.path.join(tmp, "music.wav")
        encoded = os.path.join(tmp, "music.ogg")
        with open(source, "wb") as f:
            f.write(header + bytes(samples))
        subprocess.run(["oggenc", "--quiet", "--serial", "1", "--discard-comments", "-q", "0", "-o", encoded, source], check=True)
        with open(encoded, "rb") as f:
            write(path, f.read())


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else "content"
    png(os.path.join(root, "ui/uiTexture/Welcome.png"), 128, 128, chip(128, "c0392b", "f4f1ea", "f0be28"))
    png(os.path.join(root, "atlas/common.atlas/icon_chip.png"), 32, 32, chip(32, "2e5fb8", "f4f1ea", "2e5fb8"))
    png(os.path.join(root, "atlas/common.atlas/btn_ok.png"), 64, 32, rounded_box(64, 32, 8, "3fa34d", "256b30", 2))
    png(os.path.join(root, "atlas/common.atlas/btn_ok_chinese.png"), 64, 32, rounded_box(64, 32, 8, "d9a326", "8a6414", 2))
    effect_pictures(root)
    wav(os.path.join(root, "sound/click.wav"))
    table_sounds(root)
    music(os.path.join(root, "sound/music.ogg"))


if __name__ == "__main__":
    main()
