#!/usr/bin/env python3
"""Checks that each language's font chain in fonts.json covers the characters that language needs.

Uses only the standard library and fontconfig's fc-query. Prints, per language, whether the primary face
alone covers its letters (so text keeps one look) and whether the whole chain covers everything.
Exit status 1 if any language's chain misses something.
"""
import json
import os
import subprocess
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources")


def charset(path):
    out = subprocess.run(["fc-query", "--format=%{charset}", path], capture_output=True, text=True, check=True).stdout
    cps = set()
    for token in out.split():
        if "-" in token:
            a, b = token.split("-")
            cps.update(range(int(a, 16), int(b, 16) + 1))
        else:
            cps.add(int(token, 16))
    return cps


def chars(text):
    return {ord(c) for c in text}


def span(a, b):
    return set(range(a, b + 1))


def jis_level1():
    result = set()
    for row in range(16, 48):
        for cell in range(1, 95):
            try:
                result.add(ord(bytes([row + 0xA0, cell + 0xA0]).decode("euc_jp")))
            except UnicodeDecodeError:
                pass
    return result


BASIC = span(0x20, 0x7E) | chars("“”‘’…–—•·×°«»€")
LATIN_EXTRA = {
    "en": "", "id": "", "my": "",
    "de": "ÄÖÜäöüß„",
    "fr": "àâæçéèêëîïôœùûüÿÀÂÆÇÉÈÊËÎÏÔŒÙÛÜŸ",
    "it": "àèéìíîòóùúÀÈÉÌÍÎÒÓÙÚ",
    "es": "áéíñóúüÁÉÍÑÓÚÜ¿¡",
    "pt": "ãõâêôáéíóúàçÃÕÂÊÔÁÉÍÓÚÀÇ",
    "tr": "çğıöşüÇĞİÖŞÜâîû₺",
}
VIETNAMESE = chars("ăâđêôơưĂÂĐÊÔƠƯàáảãạÀÁẢÃẠèéẻẽẹÈÉẺẼẸìíỉĩịÌÍỈĨỊòóỏõọÒÓỎÕỌùúủũụÙÚỦŨỤỳýỷỹỵỲÝỶỸỴ₫") | span(0x1EA0, 0x1EF9)
LETTERS = {key: chars(extra) for key, extra in LATIN_EXTRA.items()}
LETTERS["ru"] = span(0x410, 0x44F) | chars("Ёё₽№")
LETTERS["vn"] = VIETNAMESE
LETTERS["kr"] = span(0xAC00, 0xD7A3) | span(0x3131, 0x318E)
LETTERS["jp"] = span(0x3041, 0x3096) | span(0x30A1, 0x30FA) | chars("ー・、。「」『』〜！？（）") | jis_level1()
LETTERS["th"] = span(0x0E01, 0x0E3A) | span(0x0E3F, 0x0E5B)


def main():
    with open(os.path.join(ROOT, "Fonts", "fonts.json"), encoding="utf-8") as f:
        config = json.load(f)
    cache = {}
    failed = False
    for language, chain in config["languages"].items():
        sets = []
        for face in chain:
            if face not in cache:
                cache[face] = charset(os.path.join(ROOT, face))
            sets.append(cache[face])
        letters = LETTERS[language]
        need = BASIC | letters
        union = set().union(*sets)
        missing = sorted(need - union)
        primary = 100.0 * len(letters & sets[0]) / len(letters) if letters else 100.0
        status = "ok" if not missing else "MISSING " + "".join(chr(c) for c in missing[:40])
        print(f"{language}: primary {os.path.basename(chain[0])} covers {primary:5.1f}% of {len(letters)} letters; chain {status}")
        failed |= bool(missing)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
