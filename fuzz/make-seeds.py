#!/usr/bin/env python3
"""Writes the hand-made seeds of fuzz/corpus/: small pictures of every PNG shape, the picture bombs
as small files, and the texts found from the outside (a lone surrogate, odd locale names). The
files the game writes itself and the shipped level files are copied in as they are; this script
never touches them. Run from anywhere: python3 fuzz/make-seeds.py"""
import os
import struct
import zlib

CORPUS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "corpus")


def put(reader, name, data):
    folder = os.path.join(CORPUS, reader)
    os.makedirs(folder, exist_ok=True)
    if isinstance(data, str):
        data = data.encode("utf-8", "surrogatepass")
    with open(os.path.join(folder, name), "wb") as f:
        f.write(data)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def ihdr(w, h, depth, colour, interlace=0):
    return chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, depth, colour, 0, 0, interlace))


SIGNATURE = b"\x89PNG\r\n\x1a\n"
CHANNELS = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}


def rows(w, h, depth, colour):
    """Filtered rows of a small test pattern (filter byte 0, then the row's bytes)."""
    width = (w * CHANNELS[colour] * depth + 7) // 8
    return b"".join(b"\x00" + bytes((x * 37 + y * 11) & 0xFF for x in range(width)) for y in range(h))


def adam7_rows(w, h, depth, colour):
    out = b""
    for x0, y0, dx, dy in [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]:
        pw, ph = (w - x0 + dx - 1) // dx, (h - y0 + dy - 1) // dy
        if pw > 0 and ph > 0:
            out += rows(pw, ph, depth, colour)
    return out


def png(w, h, depth, colour, interlace=0, extra=b""):
    data = adam7_rows(w, h, depth, colour) if interlace else rows(w, h, depth, colour)
    return SIGNATURE + ihdr(w, h, depth, colour, interlace) + extra + chunk(b"IDAT", zlib.compress(data, 9)) + chunk(b"IEND", b"")


def zeros_deflated(size, wbits):
    """`size` zero bytes, compressed a megabyte at a time (wbits -15: raw deflate, 15: zlib)."""
    c = zlib.compressobj(9, zlib.DEFLATED, wbits)
    block = bytes(1024 * 1024)
    out = b"".join(c.compress(block[: min(len(block), size - at)]) for at in range(0, size, len(block)))
    return out + c.flush()


def cgbi_png(w, h, inflated):
    """Apple's CgBI chunk before IHDR, the data raw deflate: the inflation check does not see it."""
    return (SIGNATURE + chunk(b"CgBI", b"\x50\x00\x20\x02") + ihdr(w, h, 8, 6)
            + chunk(b"IDAT", zeros_deflated(inflated, -15)) + chunk(b"IEND", b""))


def cinfo_png(w, h, inflated):
    """A zlib header naming a window past 32 KB (CMF 0xF8, FLG 0x00): .NET's zlib will not inflate it."""
    raw = zeros_deflated(inflated, -15)
    stream = b"\xf8\x00" + raw + struct.pack(">I", adler_of_zeros(inflated))
    return SIGNATURE + ihdr(w, h, 8, 6) + chunk(b"IDAT", stream) + chunk(b"IEND", b"")


def adler_of_zeros(n):
    # Adler-32 of n zero bytes: a stays 1, b grows by 1 for each byte.
    return ((n % 65521) << 16) | 1


def main():
    # Every PNG colour type and depth, palette with transparency, Adam7.
    put("picture", "gray1.png", png(13, 7, 1, 0))
    put("picture", "gray2.png", png(9, 5, 2, 0))
    put("picture", "gray4.png", png(7, 6, 4, 0))
    put("picture", "gray8.png", png(8, 8, 8, 0))
    put("picture", "gray16.png", png(5, 4, 16, 0))
    put("picture", "rgb8.png", png(6, 5, 8, 2))
    put("picture", "rgb16.png", png(4, 3, 16, 2))
    put("picture", "palette8.png", png(6, 6, 8, 3, extra=chunk(b"PLTE", bytes(range(256)) * 3) + chunk(b"tRNS", bytes([0, 128, 255]))))
    put("picture", "palette2.png", png(10, 3, 2, 3, extra=chunk(b"PLTE", b"\x00\x00\x00\xff\x00\x00\x00\xff\x00\x00\x00\xff")))
    put("picture", "gray-alpha8.png", png(5, 5, 8, 4))
    put("picture", "rgba8.png", png(8, 4, 8, 6))
    put("picture", "rgba16.png", png(3, 3, 16, 6))
    put("picture", "rgb8-adam7.png", png(11, 9, 8, 2, interlace=1))
    put("picture", "banner-320x50.png", png(320, 50, 8, 2))
    # The bombs found from the outside, as small files: the header names a big picture, the data
    # is a fraction of it (the fuzzer grows it), or a tiny picture whose data inflates past it.
    put("picture", "cgbi-first-4096.png", cgbi_png(4096, 4096, 256 * 1024))
    put("picture", "cgbi-first-bomb.png", cgbi_png(16, 16, 48 * 1024 * 1024))
    put("picture", "cinfo-f8-4096.png", cinfo_png(4096, 4096, 256 * 1024))
    put("picture", "cinfo-f8-bomb.png", cinfo_png(16, 16, 48 * 1024 * 1024))
    put("picture", "ihdr-first-bomb.png", SIGNATURE + ihdr(16, 16, 8, 6) + chunk(b"IDAT", zeros_deflated(48 * 1024 * 1024, 15)) + chunk(b"IEND", b""))
    put("picture", "huge-header.png", SIGNATURE + ihdr(100000, 100000, 8, 6) + chunk(b"IDAT", zlib.compress(bytes(1000))) + chunk(b"IEND", b""))

    # A lone surrogate in a JSON string, wherever the game reads one.
    put("settings", "lone-surrogate.json", '{"Coins": 120, "GameLanguage": "\\ud800"}\n')
    put("settings", "lone-low-surrogate.json", '{"Coins": 120, "Mode": "\\udfff", "MusicValue": 1}\n')
    put("settings", "damaged.json", '{"Coins": 120, "AnimalLevelNo": 2.5, "Coins": 7, "Category": [1]}\n')
    put("settings", "bom.json", "\ufeff" + '{"Coins": 3}\n')
    put("consent", "lone-surrogate.json", '{"answer": "\\ud800", "answeredUtc": "2027-01-02T07:00:00.0000000Z"}\n')
    put("window", "lone-surrogate.json", '{"x": "\\ud800", "y": 0, "width": 1280, "height": 720, "fullscreen": false}\n')
    put("window", "huge.json", '{"x": 2147483647, "y": -2147483648, "width": 16384, "height": 16384, "fullscreen": true}\n')
    surrogate_creative = ('{"creatives": [{"id": "\\ud800", "formats": ["banner"], "pictures": {"banner": "b.png"},'
                          ' "link": "https://play.google.com/store/apps/details?id=a"}]}\n')
    put("houselist", "lone-surrogate-id.json", surrogate_creative)
    put("housekept", "lone-surrogate-id.json", "2027-01-02T07:00:00.0000000Z\n" + surrogate_creative)
    put("telemetry", "lone-surrogate.jsonl",
        '{"time":"2027-01-02T07:00:00.0000000Z","level":"info","body":"\\ud800"}\n'
        '{"time":"2027-01-02T07:00:01.0000000Z","level":"error","body":"unhandled exception","type":"\\udc00","message":"m","stack":"s"}\n')
    put("telemetry", "torn.jsonl", '{"time":"2027-01-02T07:00:00.0000000Z","level":"info","body":"level_start"}\n{"time":"2027-01-0')
    put("adprofile", "lone-surrogate.json", '{"defaults": {"currency": "\\ud800"}, "units": {"\\udbff": {"fill": 0.5}}}\n')
    put("level", "lone-surrogate.json",
        '{"name": "\\ud800", "time": 90, "reductionFactor": 0.5, "pieces": [{"name": "\\udc00", "layers": [{"d": "M0 0 L100 0 L100 100 Z", "fill": "#ff0000"}]}]}\n')

    # Odd locale names: LC_ALL, LC_MESSAGES, LANG and LANGUAGE, NUL between them.
    put("locale", "accented-lang.txt", "\0\0dé_DÉ.UTF-8\0")
    put("locale", "u-umlaut-lc-all.txt", "ü\0\0\0")
    put("locale", "format-lang.txt", "\0\0%s%n_DE\0")
    put("locale", "german.txt", "\0\0de_DE.UTF-8\0")
    put("locale", "language-list.txt", "\0\0en_GB.UTF-8\0pt_BR:fr:de")
    put("locale", "posix.txt", "C.UTF-8\0\0\0uk")
    put("locale", "modifier.txt", "\0sr_RS@latin\0\0")

    # What a server may send as a status or link text.
    put("remote", "version.txt", "1.5\n")
    put("remote", "link.txt", "https://play.google.com/store/apps/details?id=com.qorv.shapes\n")
    put("remote", "link-crlf.txt", "https://example.com/a?b=c#d\r\n")
    put("remote", "user-info.txt", "https://user@example.com/")
    put("remote", "error-page.txt", "<html><body><h1>404 Not Found</h1>\n</body></html>\n")
    put("remote", "escapes.txt", "\x1b[31mred\x1b[0m \u202eevil\u200b\t1.0\x00")
    put("remote", "invalid-utf8.bin", b"1.0\xed\xa0\x80\xff\xfe https://a.example/\xc0\xaf")
    put("remote", "infinity.txt", "  -Infinity  ")

    put("svgpath", "arcs.txt", "M10 10 A 20 30 45 1 0 60 60 a5,5 0 0 1 10 0 Z")
    put("svgpath", "curves.txt", "M0,0 C10,10 20,-10 30,0 S50,10 60,0 Q70,-10 80,0 T100,0 H120 V20 h-5 v-5 l-3-3z")
    put("svgpath", "numbers.txt", "M.5.5-1e3 1E-3 L+3.4e+38 -3.4e38 m1e39 0")
    put("svgpath", "repeat.txt", "M 0 0 10 10 20 0 L 5 5 6 6 z m 1 1 2 2")


if __name__ == "__main__":
    main()
