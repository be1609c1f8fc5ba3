#!/usr/bin/env python3
"""Folder-to-folder reference edges and cycles inside each project.

A file refers to a type when the type's name appears in its code (comments, strings, usings and enum
members left out, a name being declared or assigned as a member: `T Name { get; }`, `Name = x`, and a
method of the same name being declared or called: `Name(...)`, unless after `new` or in an attribute);
the edge goes from the file's folder to the folder that declares the type. It is a textual graph:
a member reached through a property of another folder's type (node.Runtime.Physics.X), or an
extension member declared in another folder (runtime.Physics), is seen only where that type is named. Run from the repository root: tools/refgraph.py [--edges] [--check] [project...]
"""
import os
import re
import sys

PROJECTS = ["engine", "game", "level", "desktop"]
DECL = re.compile(r"\b(?:class|struct|record|interface|enum)\s+(?:struct\s+|class\s+)?([A-Za-z_]\w*)")
# A name after a dot is a member (x.Text) or a namespace part (System.Text), not a type of ours.
IDENT = re.compile(r"(?<![.\w])[A-Za-z_]\w*\b")
ENUM_BODY = re.compile(r"(\benum\s+\w+(?:\s*:\s*\w+)?\s*)\{[^}]*\}")
# A member being declared (T Name { get; }, T Name => ...) or assigned (Name = ...) is not a type reference.
MEMBER_AFTER = re.compile(r"\s*(?:=(?![=>])|\{|=>)")
USING = re.compile(r"^\s*(?:global\s+)?using\s+[^;(]*;", re.M)
COMMENT = re.compile(r"//[^\n]*|/\*.*?\*/", re.S)
STRING = re.compile(r'@"(?:[^"]|"")*"|"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\])\'')


def sources(project):
    for root, dirs, files in os.walk(project):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj", "Properties")]
        for f in files:
            if f.endswith(".cs"):
                path = os.path.join(root, f)
                folder = os.path.relpath(root, project)
                yield path, folder.split(os.sep)[0] if folder != "." else "."


def code_of(path):
    with open(path, encoding="utf-8") as fh:
        text = fh.read()
    return USING.sub(" ", STRING.sub('""', COMMENT.sub(" ", text)))


def referenced(code):
    """The names a file uses: enum members, member declarations or assignments, and method names left out."""
    code = ENUM_BODY.sub(lambda m: m.group(1) + "{}", code)
    names = set()
    for m in IDENT.finditer(code):
        before = code[max(0, m.start() - 4):m.start()]
        declared_member = MEMBER_AFTER.match(code, m.end()) and not before.endswith("new ")
        called = code.startswith("(", m.end()) and not before.endswith("new ") and not before.rstrip().endswith("[")
        if not declared_member and not called:
            names.add(m.group(0))
    return names


def graph(project):
    files = list(sources(project))
    code = {p: code_of(p) for p, _ in files}
    folder_of = dict(files)
    declared = {}
    for p, folder in files:
        for name in DECL.findall(code[p]):
            declared.setdefault(name, set()).add(folder)
    edges = {}
    file_edges = 0
    for p, folder in files:
        names = referenced(code[p])
        for name in names:
            for target in declared.get(name, ()):
                if target != folder:
                    edges.setdefault((folder, target), set()).add(name)
                    file_edges += 1
    return sorted(set(folder_of.values())), edges, file_edges


def cycles(nodes, edges):
    """Strongly connected components of more than one folder (Tarjan)."""
    succ = {n: [b for (a, b) in edges if a == n] for n in nodes}
    index, low, stack, on, out = {}, {}, [], set(), []
    counter = [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in succ[v]:
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            if len(comp) > 1:
                out.append(sorted(comp))

    for n in nodes:
        if n not in index:
            visit(n)
    return out


def main(argv):
    show = "--edges" in argv
    projects = [a for a in argv if not a.startswith("--")] or PROJECTS
    total = 0
    cyclic = 0
    for project in projects:
        nodes, edges, file_edges = graph(project)
        found = cycles(nodes, edges)
        total += len(edges)
        cyclic += len(found)
        print(f"{project}: {len(nodes)} folders, {len(edges)} folder edges, {file_edges} file-to-type edges across folders, "
              f"{len(found)} cycle(s)" + "".join(f"\n  cycle: {' <-> '.join(c)}" for c in found))
        if show:
            for (a, b), names in sorted(edges.items()):
                print(f"    {a} -> {b}: {', '.join(sorted(names)[:8])}{' ...' if len(names) > 8 else ''}")
    print(f"all: {total} folder edges")
    # --check makes a cycle between folders a failure, for CI.
    return 1 if "--check" in argv and cyclic else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
