"""Rewrites one café's block of texts at the end of content/Resources/Localization.csv (used by the lev0N_texts scripts)."""
import csv
import io
import os
import sys

LANGUAGES = 14


def rewrite_block(texts, prefixes):
    """Drops every line whose key starts with one of prefixes and appends texts (key: the 14 translations) at the end."""
    default = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "Localization.csv")
    path = sys.argv[1] if len(sys.argv) > 1 else default
    lines = open(path, encoding="utf-8").read().splitlines()
    kept = [line for line in lines if not line.startswith(tuple(prefixes))]
    out = io.StringIO()
    w = csv.writer(out, lineterminator="\n")
    for k, v in texts.items():
        assert len(v) == LANGUAGES, k
        w.writerow([k] + v)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(kept) + "\n" + out.getvalue())
    print(len(texts), "keys")
