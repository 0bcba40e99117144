#!/usr/bin/env python3
"""Counts the references that run up the floors of src/Game.

Each folder of src/Game is a floor (subfolders belong to their top folder):

    foundation 1, startup 2, luabridge 3, data 4, player 5, weapons 6, enemies 7,
    stages 8, bosses 9, presentation 11, battleui 12, menus 13, net 14, scenes 15

A file refers to another file when it names a type declared there (for a type
split over several files, `Type.Member` goes to the file declaring the member,
any other use to the file on the lowest floor). A reference runs up when the
file it names sits on a higher floor than the file naming it. A name spelled like a type
but called as a method without `new`, or declared after its type (a parameter, a tuple
element), is not a use of the type; nor is a message nested in a .proto file.
foundation/GameManager*.cs and foundation/GameSharedData.cs are the floor's
door to the rest of the game and are left out as naming files.

Usage: python3 tools/layering.py [--list] [repo root]
  prints three figures:
    up      (naming file, folder above it that the file names) pairs, and in
            brackets the (naming file, named file) pairs that run up
    foundation  foundation files (not the door) that name a file above them
    scenes  files outside scenes/ (but the door) that name a file in scenes/
  --list also prints each upward pair, grouped by the pair of floors.
"""
import os
import re
import sys
from collections import defaultdict

FLOORS = {
    "foundation": 1, "startup": 2, "luabridge": 3, "data": 4, "player": 5,
    "weapons": 6, "enemies": 7, "stages": 8, "bosses": 9, "presentation": 11,
    "battleui": 12, "menus": 13, "net": 14, "scenes": 15,
}

TYPE_DECL = re.compile(
    r"(?<![:,]\s)(?<![:,])\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)"
    r"\s+([A-Za-z_]\w*)")
ENUM_BODY = re.compile(r"\benum\s+\w+[^{;]*\{[^}]*\}")
KEYWORDS = {"where", "new", "class", "struct", "unmanaged", "notnull", "in", "is", "as"}
DELEGATE_DECL = re.compile(r"\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]")
MEMBER_DECL = re.compile(
    r"(?:public|internal|private|protected|static|const|readonly|override|virtual|partial)"
    r"[\w<>\[\],.?\s]*?\s([A-Za-z_]\w*)\s*(?:[=;({]|=>)")
IDENT = re.compile(r"[A-Za-z_]\w*")
PROTO_DECL = re.compile(r"^(?:message|enum)\s+(\w+)", re.M)  # top level: nested ones are named through their outer type


def strip_code(text):
    """Drops comments, string and character literals (keeps line structure)."""
    out = []
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        if text.startswith("//", i):
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            i = n if j < 0 else j + 2
            out.append(" ")
        elif c == '"' and text.startswith('"""', i):
            j = text.find('"""', i + 3)
            i = n if j < 0 else j + 3
            out.append('""')
        elif c == '"' or (c in "@$" and i + 1 < n and text[i + 1] in '"@$'):
            # plain, verbatim or interpolated string; holes of interpolated strings are
            # dropped with the text, which loses a few type names used only there
            k = i
            verbatim = False
            while k < n and text[k] in "@$":
                verbatim |= text[k] == "@"
                k += 1
            if k >= n or text[k] != '"':
                out.append(c)
                i += 1
                continue
            k += 1
            while k < n:
                if verbatim and text.startswith('""', k):
                    k += 2
                elif not verbatim and text[k] == "\\":
                    k += 2
                elif text[k] == '"':
                    k += 1
                    break
                else:
                    k += 1
            i = k
            out.append('""')
        elif c == "'":
            m = re.match(r"'(?:\\.|[^\\'])+'", text[i:])
            if m:
                i += m.end()
                out.append("' '")
            else:
                out.append(c)
                i += 1
        else:
            out.append(c)
            i += 1
    return "".join(out)


# Words after which a type name is still a type (a cast, a pattern, a declaration after a modifier).
NOT_A_TYPE = {
    "new", "return", "case", "is", "as", "in", "out", "ref", "else", "yield", "await", "throw", "when",
    "and", "or", "not", "typeof", "nameof", "default", "sizeof", "using", "static", "readonly", "const",
    "public", "private", "protected", "internal", "override", "virtual", "abstract", "sealed", "params",
    "this", "partial", "volatile", "event", "global", "where", "extern", "unsafe", "fixed", "stackalloc",
}


def uses_type(body, start, end, prev):
    """False where a name spelled like a type is something else: a method called without `new`
    (`Explosion()`), or the name being declared after its type (`ExplosionType? Explosion = null`)."""
    after = body[end:end + 40].lstrip()
    left = body[:start].rstrip()
    last = left[-1:] if left else ""
    if after.startswith("(") and prev != "new" and last not in "[:,":
        return False
    if after[:1] in ("=", ",", ")", ";") and not after.startswith("=="):
        if last in ("?", ">", "]") or (last.isalnum() or last == "_") and prev not in NOT_A_TYPE:
            return False
    return True


def depth_at(body, pos):
    return body.count("{", 0, pos) - body.count("}", 0, pos)


def floor_of(rel):
    top = rel.split("/", 1)[0]
    return FLOORS.get(top)


def is_door(rel):
    name = os.path.basename(rel)
    return rel.startswith("foundation/") and (
        name.startswith("GameManager") or name == "GameSharedData.cs")


def scan(root):
    game = os.path.join(root, "src", "Game")
    files = {}
    for dirpath, dirnames, filenames in os.walk(game):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
        for f in filenames:
            full = os.path.join(dirpath, f)
            rel = os.path.relpath(full, game).replace(os.sep, "/")
            if floor_of(rel) is None:
                continue
            with open(full, encoding="utf-8") as fh:
                text = fh.read()
            if f.endswith(".cs"):
                files[rel] = strip_code(text)
            elif f.endswith(".proto"):
                files[rel] = ("proto", text)
    return files


def measure(root):
    files = scan(root)
    declared = defaultdict(set)   # type name -> files
    members = {}                  # file -> member names declared in it
    code = {}
    for rel, body in files.items():
        if isinstance(body, tuple):
            for name in PROTO_DECL.findall(body[1]):
                declared[name].add(rel)
            continue
        for m in TYPE_DECL.finditer(body):
            name = m.group(1)
            # only top-level types: nested ones are named through their outer type
            if name not in KEYWORDS and depth_at(body, m.start()) == 0:
                declared[name].add(rel)
        # enum members are names, not uses of a type
        body = ENUM_BODY.sub(lambda m: m.group(0)[:m.group(0).index("{") + 1] + "}", body)
        code[rel] = body
        for m in DELEGATE_DECL.finditer(body):
            if depth_at(body, m.start()) == 0:
                declared[m.group(1)].add(rel)
        members[rel] = set(MEMBER_DECL.findall(body))

    def lowest(cands):
        return min(cands, key=lambda r: (floor_of(r), r))

    namespaces = set()
    for body in code.values():
        for m in re.finditer(r"\bnamespace\s+([\w.]+)", body):
            namespaces.update(m.group(1).split("."))
    pairs = set()
    for rel, body in code.items():
        toks = [(m.group(0), m.end()) for m in IDENT.finditer(body)]
        for idx, (tok, end) in enumerate(toks):
            cands = declared.get(tok)
            if not cands or rel in cands:
                continue
            if tok in members.get(rel, ()) and not body.startswith(".", end):
                continue  # the file's own member of that name (a constant, a property)
            start = end - len(tok)
            if not uses_type(body, start, end, toks[idx - 1][0] if idx > 0 else ""):
                continue
            before = body[max(0, start - 2):start].rstrip()
            if before.endswith(".") and not before.endswith(".."):
                # a member of something else, unless qualified by a namespace
                prev = toks[idx - 1][0] if idx > 0 else ""
                if prev not in namespaces:
                    continue
            if len(cands) == 1:
                target = next(iter(cands))
            else:
                target = None
                rest = body[end:end + 2]
                if rest.startswith(".") and idx + 1 < len(toks):
                    member = toks[idx + 1][0]
                    owners = [c for c in cands if member in members.get(c, ())]
                    if owners:
                        target = lowest(owners)
                if target is None:
                    target = lowest(cands)
            pairs.add((rel, target))
    return pairs


def main(argv):
    args = [a for a in argv if not a.startswith("--")]
    root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
    pairs = measure(root)
    up = sorted((a, b) for a, b in pairs
                if not is_door(a) and floor_of(b) > floor_of(a))
    foundation = sorted({a for a, b in up if a.startswith("foundation/")})
    scenes = sorted({a for a, b in pairs
                     if not a.startswith("scenes/") and not is_door(a) and b.startswith("scenes/")})
    up_folders = {(a, b.split("/")[0]) for a, b in up}
    print(f"up {len(up_folders)} (file pairs {len(up)})")
    print(f"foundation {len(foundation)}" + (": " + " ".join(foundation) if foundation else ""))
    print(f"scenes {len(scenes)}" + (": " + " ".join(scenes) if scenes else ""))
    if "--list" in argv:
        groups = defaultdict(list)
        for a, b in up:
            groups[(a.split("/")[0], b.split("/")[0])].append((a, b))
        for (fa, fb), items in sorted(groups.items(), key=lambda kv: -len(kv[1])):
            print(f"\n{fa} -> {fb}: {len(items)}")
            for a, b in items:
                print(f"  {a} -> {b}")


if __name__ == "__main__":
    main(sys.argv[1:])
