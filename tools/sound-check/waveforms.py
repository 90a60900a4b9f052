#!/usr/bin/env python3
"""Draws the waveforms of exported sounds (--export-sounds DIR) into one PNG, to look at them without a sound card.

Each sound gets a row: its whole waveform (min/max per pixel column) and, on the right, a close-up of its first and
last 10 ms (for loops: the end followed by the start, so a seam would show as a jump in the middle).
Usage: waveforms.py DIR OUT.png
"""
import struct
import sys
import wave
import zlib
from pathlib import Path

W, H, ZOOM = 900, 90, 300


def read(path):
    with wave.open(str(path)) as w:
        frames = w.readframes(w.getnframes())
        return w.getframerate(), list(struct.unpack("<%dh" % (len(frames) // 2), frames))


def draw_column(img, width, x, lo, hi, top, colour):
    for y in range(top + int((1 - hi) * H / 2), top + int((1 - lo) * H / 2) + 1):
        if 0 <= y < len(img) // width:
            img[y * width + x] = colour


def main():
    folder, out = Path(sys.argv[1]), sys.argv[2]
    files = sorted(folder.glob("*.wav"))
    width = W + ZOOM + 10
    height = len(files) * (H + 6)
    img = [(16, 20, 32)] * (width * height)
    for row, path in enumerate(files):
        rate, s = read(path)
        top = row * (H + 6)
        for x in range(width):
            img[(top + H // 2) * width + x] = (60, 60, 80)
        for x in range(W):
            a, b = x * len(s) // W, max(x * len(s) // W + 1, (x + 1) * len(s) // W)
            chunk = s[a:b]
            draw_column(img, width, x, min(chunk) / 32768, max(chunk) / 32768, top, (90, 200, 255))
        n = rate // 100
        name = path.stem
        loop = name in ("engine", "drift", "turbo")
        close = (s[-n:] + s[:n]) if loop else (s[:n] + s[-n:])
        for x in range(ZOOM):
            v = close[x * len(close) // ZOOM] / 32768
            draw_column(img, width, W + 10 + x, v, v, top, (255, 200, 90))
        img[(top + 2) * width + W + 10 + ZOOM // 2] = (255, 80, 80)
    raw = b"".join(b"\x00" + bytes(c for px in img[y * width:(y + 1) * width] for c in px) for y in range(height))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b"")
    Path(out).write_bytes(png)
    print("rows:", ", ".join(p.stem for p in files))


if __name__ == "__main__":
    main()
