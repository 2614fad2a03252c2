"""The file edits of scripts/explicit-usings.sh (see there).

  explicit-usings.py add                  every file gets every layer's using it lacks
  explicit-usings.py drop LOG.sarif...    the layer usings that the unnecessary-using rule names in the logs go

The files: the client's and the developer host's demos (which compile with the client's global usings).
"""
import json
import os
import re
import sys
from urllib.parse import unquote, urlparse

LAYERS = ["Framework", "Server", "Protocol", "Shell", "Reels", "Gameplay", "Progression", "Shop", "Social", "Content"]
GLOBALS = os.path.join("client", "GlobalUsings.cs")
DECLARATION = re.compile(r"^(namespace |\[assembly|\[module|#nullable|#if|(public|internal|static|sealed|abstract|partial|file|readonly|record|class|struct|interface|enum|delegate)\b)")
LAYER_USING = re.compile(r"using Client\.(\w+);")


FOLDERS = ["client", os.path.join("tools", "devhost", "demos")]


def client_files():
    for folder in FOLDERS:
        yield from files_under(folder)


def files_under(folder):
    for base, dirs, files in os.walk(folder):
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
        for name in sorted(files):
            path = os.path.join(base, name)
            if name.endswith(".cs") and path != GLOBALS:
                yield path


def read(path):
    with open(path, encoding="utf-8") as f:
        return f.read().split("\n")


def write(path, lines):
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines))


def layer_of(line):
    m = LAYER_USING.fullmatch(line.strip())
    return m.group(1) if m and m.group(1) in LAYERS else None


def strip_globals():
    lines = read(GLOBALS)
    kept = [l for l in lines if not ((m := re.fullmatch(r"\s*global using Client\.(\w+);\s*", l)) and m.group(1) in LAYERS)]
    write(GLOBALS, kept)


def add():
    """After the file's last plain using, else in front of its first (static or alias) using, else in front of its
    first declaration; a blank line follows the added block when no plain using does."""
    strip_globals()
    for path in client_files():
        lines = read(path)
        end = next((i for i, l in enumerate(lines) if DECLARATION.match(l)), len(lines))
        header = lines[:end]
        have = {layer_of(l) for l in header}
        missing = ["using Client." + layer + ";" for layer in LAYERS if layer not in have]
        if not missing:
            continue
        plain = [i for i, l in enumerate(header) if re.fullmatch(r"using [\w.]+;", l)]
        other = [i for i, l in enumerate(header) if l.startswith("using ")]
        if plain:
            at = plain[-1] + 1
        else:
            at = other[0] if other else end
            missing.append("")
        lines[at:at] = missing
        write(path, lines)


def drop(sarifs):
    root = os.getcwd()
    unused = {}
    runs = []
    for sarif in sarifs:
        with open(sarif, encoding="utf-8") as f:
            runs += json.load(f)["runs"]
    for run in runs:
        for result in run.get("results", []):
            if result.get("ruleId") != "IDE0005":
                continue
            for location in result.get("locations", []):
                physical = location["physicalLocation"]
                path = os.path.relpath(unquote(urlparse(physical["artifactLocation"]["uri"]).path), root)
                region = physical["region"]
                first = region["startLine"]
                unused.setdefault(path, set()).update(range(first, region.get("endLine", first) + 1))
    for path in client_files():
        lines = read(path)
        numbers = unused.get(path, set())
        kept = [l for i, l in enumerate(lines, 1) if not (i in numbers and layer_of(l))]
        # The blank line the added block brought, when none of it stayed: the header never holds two blank lines
        # in a row, nor starts with one.
        end = next((i for i, l in enumerate(kept) if DECLARATION.match(l)), len(kept))
        for i in range(end - 1):
            if kept[i] == "" and kept[i + 1] == "":
                del kept[i]
                break
        if kept and kept[0] == "" and lines[0] != "":
            kept.pop(0)
        if kept != lines:
            write(path, kept)


if __name__ == "__main__":
    if sys.argv[1:2] == ["add"]:
        add()
    elif sys.argv[1:2] == ["drop"] and len(sys.argv) >= 3:
        drop(sys.argv[2:])
    else:
        sys.exit(__doc__)
