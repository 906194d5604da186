#!/usr/bin/env python3
"""Rebuilds the shipped font subsets from Debian's fonts-noto-core and fonts-noto-cjk.

  apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools
  /usr/bin/python3 content/Fonts/make-subsets.py

Each face keeps the scripts of the languages the game ships (en, es, pt, fr, de, ru, ar, hi,
ja, ko, vi, tr, th, id) plus shared punctuation; the CJK face keeps kana, the JIS level-1 kanji
(the common set) and the KS X 1001 Hangul syllables (the common set). Layout tables stay so
marks and clusters shape correctly.
"""
import os
from fontTools import subset
from fontTools.ttLib import TTCollection

HERE = os.path.dirname(os.path.abspath(__file__))
CORE = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

def r(a, b):
    return list(range(a, b + 1))

COMMON = r(0x20, 0x7E) + r(0xA0, 0xFF) + r(0x2000, 0x206F) + r(0x20A0, 0x20CF) + r(0x2100, 0x214F) \
    + r(0x2190, 0x21FF) + r(0x2200, 0x22FF) + r(0x25A0, 0x25FF) + r(0x2600, 0x26FF) + [0xFFFD]
LATIN = r(0x100, 0x24F) + r(0x250, 0x2FF) + r(0x300, 0x36F) + r(0x1E00, 0x1EFF)  # Turkish, Vietnamese
CYRILLIC = r(0x400, 0x52F)
ARABIC = r(0x600, 0x6FF) + r(0x750, 0x77F) + r(0x8A0, 0x8FF) + r(0xFB50, 0xFDFF) + r(0xFE70, 0xFEFF)
DEVANAGARI = r(0x900, 0x97F) + r(0xA8E0, 0xA8FF) + [0x200C, 0x200D, 0x25CC]
THAI = r(0xE00, 0xE7F) + [0x25CC]

def jis_level1():
    out = []
    for row in range(16, 48):
        for cell in range(1, 95):
            try:
                out.append(ord(bytes([row + 0xA0, cell + 0xA0]).decode("euc_jp")))
            except UnicodeDecodeError:
                pass
    return out

def ksx1001_hangul():
    out = []
    for row in range(0xB0, 0xC9):
        for cell in range(0xA1, 0xFF):
            try:
                out.append(ord(bytes([row, cell]).decode("euc_kr")))
            except UnicodeDecodeError:
                pass
    return out

CJK_SET = r(0x3000, 0x303F) + r(0x3040, 0x30FF) + r(0x31F0, 0x31FF) + r(0xFF00, 0xFFEF) \
    + r(0x3130, 0x318F) + r(0x1100, 0x11FF) + jis_level1() + ksx1001_hangul() + r(0x20, 0x7E)

def make(src, dst, codepoints, font_number=0):
    opts = subset.Options()
    opts.layout_features = ["*"]
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True
    opts.glyph_names = False
    opts.hinting = False
    opts.font_number = font_number
    font = subset.load_font(src, opts)
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    subset.save_font(font, dst, opts)
    print(f"{os.path.basename(dst)}: {os.path.getsize(dst) // 1024} KiB")

make(f"{CORE}/NotoSans-Regular.ttf", f"{HERE}/NotoSans-Regular.ttf", COMMON + LATIN + CYRILLIC)
make(f"{CORE}/NotoSans-Bold.ttf", f"{HERE}/NotoSans-Bold.ttf", COMMON + LATIN + CYRILLIC)
make(f"{CORE}/NotoSansArabic-Regular.ttf", f"{HERE}/NotoSansArabic-Regular.ttf", ARABIC + r(0x20, 0x40))
make(f"{CORE}/NotoSansDevanagari-Regular.ttf", f"{HERE}/NotoSansDevanagari-Regular.ttf", DEVANAGARI + r(0x20, 0x40))
make(f"{CORE}/NotoSansThai-Regular.ttf", f"{HERE}/NotoSansThai-Regular.ttf", THAI + r(0x20, 0x40))
make(CJK, f"{HERE}/NotoSansCJK-Subset.otf", CJK_SET, font_number=0)
