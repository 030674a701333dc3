#!/usr/bin/env python3
"""Folder-level type-reference graph of a C# tree: which folder's code names types declared in which folder."""
import os, re, sys, collections
root = sys.argv[1]; depth = int(sys.argv[2]) if len(sys.argv) > 2 else 2
decl = re.compile(r'\b(?:class|struct|record|interface|enum)\s+([A-Z]\w*)')
strip = re.compile(r'//[^\n]*|/\*.*?\*/|"(?:\\.|[^"\\])*"', re.S)
def folder(p):
    rel = os.path.relpath(os.path.dirname(p), root).split(os.sep)
    return '/'.join(rel[:depth]) if rel != ['.'] else '.'
files = [os.path.join(d, f) for d, _, fs in os.walk(root) if '/obj' not in d and '/bin' not in d for f in fs if f.endswith('.cs')]
texts = {p: strip.sub('', open(p, encoding='utf-8').read()) for p in files}
owner = {}
for p, t in texts.items():
    for n in decl.findall(t):
        owner.setdefault(n, set()).add(folder(p))
owner = {n: fs for n, fs in owner.items() if len(fs) == 1}
edges = collections.Counter()
ident = re.compile(r'\b[A-Z]\w*\b')
for p, t in texts.items():
    src = folder(p)
    for n in set(ident.findall(t)):
        if n in owner:
            dst = next(iter(owner[n]))
            if dst != src: edges[(src, dst)] += 1
nodes = sorted({a for a, _ in edges} | {b for _, b in edges})
for a in nodes:
    outs = sorted((b, c) for (x, b), c in edges.items() if x == a)
    print(f"{a} -> " + ", ".join(f"{b}({c})" for b, c in outs))
# cycles: strongly connected components (Tarjan)
g = collections.defaultdict(list)
for (a, b) in edges: g[a].append(b)
idx, low, st, on, sccs, i = {}, {}, [], set(), [], [0]
def sc(v):
    idx[v] = low[v] = i[0]; i[0] += 1; st.append(v); on.add(v)
    for w in g[v]:
        if w not in idx: sc(w); low[v] = min(low[v], low[w])
        elif w in on: low[v] = min(low[v], idx[w])
    if low[v] == idx[v]:
        c = []
        while True:
            w = st.pop(); on.discard(w); c.append(w)
            if w == v: break
        if len(c) > 1: sccs.append(sorted(c))
sys.setrecursionlimit(10000)
for v in nodes:
    if v not in idx: sc(v)
print("cycles:", sccs if sccs else "none")
