#!/usr/bin/env python3
"""Rewrites the scripts table in its one canonical layout, with the keys in number order.

    python3 tools/texts/format_scripts.py [path]      # default: src/Game/Resources/Data/scripts.json

Append new records anywhere (a trailing comma after the last one is fine), then run this: it sorts the
records by key number, writes one line per language, and stops with a message on a key written twice or a
record that lacks a language, without touching the file.
"""
import json
import os
import re
import sys

LANGUAGES = ["eng", "kor", "cha_s", "cha_w", "jpn"]
FIELDS = ["code"] + LANGUAGES


def load(path):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    # Accept what the game's reader accepts: // comment lines and trailing commas.
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    text = re.sub(r",(\s*[\]}])", r"\1", text)
    return json.loads(text)


def check(scripts):
    problems, seen = [], set()
    for s in scripts:
        code = s.get("code", "")
        if not re.fullmatch(r"TC[1-9][0-9]*", code or ""):
            problems.append("bad key: %r" % code)
        if code in seen:
            problems.append("%s is written twice" % code)
        seen.add(code)
        for lang in LANGUAGES:
            if not str(s.get(lang, "")).strip():
                problems.append("%s has no %s text" % (code, lang))
        extra = set(s) - set(FIELDS)
        if extra:
            problems.append("%s has unknown members %s" % (code, sorted(extra)))
    return problems


def dump(scripts):
    records = []
    for s in scripts:
        lines = ["    {"]
        for i, name in enumerate(FIELDS):
            lines.append("      %s: %s%s" % (json.dumps(name), json.dumps(s[name], ensure_ascii=False), "," if i < len(FIELDS) - 1 else ""))
        lines.append("    }")
        records.append("\n".join(lines))
    return '{\n  "scripts": [\n' + ",\n".join(records) + "\n  ]\n}\n"


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    path = sys.argv[1] if len(sys.argv) > 1 else os.path.normpath(os.path.join(here, "..", "..", "src", "Game", "Resources", "Data", "scripts.json"))
    scripts = load(path)["scripts"]
    problems = check(scripts)
    if problems:
        print("\n".join(problems), file=sys.stderr)
        sys.exit(1)
    scripts.sort(key=lambda s: int(s["code"][2:]))
    with open(path, "w", encoding="utf-8") as f:
        f.write(dump(scripts))
    print("%s: %d keys" % (path, len(scripts)))


if __name__ == "__main__":
    main()
