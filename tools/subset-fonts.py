#!/usr/bin/python3
"""Rebuilds the fonts shipped in assets/fonts from the system's Noto fonts.

The Latin, Arabic, Devanagari and Thai faces are copied whole. The CJK faces are cut down to the
characters listed in tools/font-chars/ (one file a face) plus every character found in the shipped texts under assets/
(JSON and text files), so that a new translation only needs this script to run again.

Sources: Debian's fonts-noto-core and fonts-noto-cjk; subsetting: python3-fonttools.
    apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/subset-fonts.py [--chars FILE] [--out DIR]

`--write-default-chars` regenerates the lists in tools/font-chars/: kana, the Hangul syllables of KS X 1001,
the first-level Hanzi of GB 2312 and the first-level Kanji of JIS X 0208, with CJK punctuation.
"""
import argparse, glob, json, os, shutil, sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CORE = "/usr/share/fonts/truetype/noto"
CJK_REGULAR = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

WHOLE = ["NotoSans-Regular.ttf", "NotoSans-Bold.ttf",
         "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf",
         "NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-Bold.ttf",
         "NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf"]

# index in the collection, output name, the face's own character list
CJK_FACES = [(0, "NotoSansCJKjp-Regular.otf", "jp"), (2, "NotoSansCJKsc-Regular.otf", "sc"), (1, "NotoSansCJKkr-Regular.otf", "kr")]


def legacy_range(codec, lead_from, lead_to, trail_from=0xA1, trail_to=0xFE):
    out = []
    for lead in range(lead_from, lead_to + 1):
        for trail in range(trail_from, trail_to + 1):
            try:
                out.append(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass
    return out


def default_chars(face):
    chars = set()
    chars.update(chr(c) for c in range(0x3000, 0x3040))      # CJK punctuation
    chars.update(chr(c) for c in range(0xFF01, 0xFF5F))      # full-width forms
    chars.update("·…—–‘’“”•※")
    if face == "jp":
        chars.update(chr(c) for c in range(0x3040, 0x3100))  # hiragana, katakana
        chars.update(legacy_range("euc_jp", 0xB0, 0xCF))    # 2965 level-one Kanji
    elif face == "sc":
        chars.update(legacy_range("gb2312", 0xB0, 0xD7))    # 3755 level-one Hanzi
    elif face == "kr":
        chars.update(legacy_range("euc_kr", 0xB0, 0xC8))    # 2350 Hangul syllables
    return "".join(sorted(c for c in chars if c.isprintable()))


def belongs_to(face, c):
    """Which CJK faces a character of the shipped texts goes into."""
    o = ord(c)
    if 0xAC00 <= o <= 0xD7AF or 0x1100 <= o <= 0x11FF or 0x3130 <= o <= 0x318F:
        return face == "kr"
    if 0x3040 <= o <= 0x30FF:
        return face == "jp"
    if 0x4E00 <= o <= 0x9FFF or 0x3400 <= o <= 0x4DBF:
        return face in ("jp", "sc")
    return False


def text_chars():
    """Every character of the shipped texts (JSON string values and .txt files under assets/)."""
    chars = set()
    for path in glob.glob(os.path.join(ROOT, "assets", "**", "*"), recursive=True):
        if path.endswith(".txt") or path.endswith(".csv"):
            with open(path, encoding="utf-8", errors="ignore") as f:
                chars.update(f.read())
        elif path.endswith(".json"):
            try:
                with open(path, encoding="utf-8") as f:
                    data = json.load(f)
            except (ValueError, OSError):
                continue
            stack = [data]
            while stack:
                item = stack.pop()
                if isinstance(item, str):
                    chars.update(item)
                elif isinstance(item, dict):
                    stack.extend(item.values())
                elif isinstance(item, list):
                    stack.extend(item)
    return chars


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--chars", default=os.path.join(ROOT, "tools", "font-chars"),
                        help="folder with one character list per CJK face: jp.txt, sc.txt, kr.txt")
    parser.add_argument("--out", default=os.path.join(ROOT, "assets", "fonts"))
    parser.add_argument("--write-default-chars", action="store_true")
    args = parser.parse_args()

    if args.write_default_chars:
        os.makedirs(args.chars, exist_ok=True)
        for _, _, face in CJK_FACES:
            path = os.path.join(args.chars, face + ".txt")
            with open(path, "w", encoding="utf-8") as f:
                text = default_chars(face)
                for i in range(0, len(text), 80):
                    f.write(text[i:i + 80] + "\n")
            print(f"wrote {path}")

    try:
        from fontTools import subset
        from fontTools.ttLib import TTCollection
    except ImportError:
        sys.exit("fontTools is missing: apt-get install -y python3-fonttools, then run with /usr/bin/python3")

    os.makedirs(args.out, exist_ok=True)
    for name in WHOLE:
        shutil.copyfile(os.path.join(CORE, name), os.path.join(args.out, name))
        print(f"{name}: copied")

    shipped = text_chars()
    for index, out_name, face in CJK_FACES:
        with open(os.path.join(args.chars, face + ".txt"), encoding="utf-8") as f:
            wanted = set(f.read()) | {c for c in shipped if belongs_to(face, c)}
        codepoints = sorted(ord(c) for c in wanted if c not in "\r\n\t")
        font = TTCollection(CJK_REGULAR).fonts[index]
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = False
        subsetter = subset.Subsetter(options=options)
        subsetter.populate(unicodes=codepoints)
        subsetter.subset(font)
        path = os.path.join(args.out, out_name)
        font.save(path)
        print(f"{out_name}: {os.path.getsize(path) // 1024} KiB")

    licence = "/usr/share/doc/fonts-noto-core/copyright"
    if os.path.exists(licence):
        write_licence(os.path.join(args.out, "OFL.txt"), licence)


def write_licence(target, debian_copyright):
    """The OFL text, taken from the Debian copyright file (it is indented there)."""
    with open(debian_copyright, encoding="utf-8") as f:
        lines = f.read().splitlines()
    start = next(i for i, l in enumerate(lines) if l.startswith("License: OFL-1.1") and i + 1 < len(lines) and lines[i + 1].strip() == "PREAMBLE")
    body = []
    for line in lines[start + 1:]:
        if line and not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    header = ["Noto fonts: Copyright 2012-2022 Google LLC and the Noto project authors",
              "(https://github.com/notofonts). Noto Sans CJK: Copyright 2014-2021 Adobe",
              "(http://www.adobe.com/), with Reserved Font Name 'Source'.",
              "The CJK files here are subsets made by tools/subset-fonts.py.",
              "",
              "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
              "This license is copied below, and is also available with a FAQ at:",
              "https://openfontlicense.org", ""]
    with open(target, "w", encoding="utf-8") as f:
        f.write("\n".join(header + body).rstrip() + "\n")
    print(f"{os.path.basename(target)}: written")


if __name__ == "__main__":
    main()
