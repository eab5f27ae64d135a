#!/usr/bin/env python3
"""Per-file (files matching the regex argv[2]) and total mutant counts from a Stryker mutation-report.json.
Usage: score.py REPORT.json REGEX
Score = killed+timeout over killed+timeout+survived+nocoverage (Stryker's own definition)."""
import json, sys, collections, re
rep = json.load(open(sys.argv[1]))
pat = sys.argv[2] if len(sys.argv) > 2 else ""
cols = ["Killed", "Survived", "Timeout", "NoCoverage", "CompileError", "RuntimeError", "Ignored"]
tot = collections.Counter()
rows = []
for path, f in sorted(rep["files"].items()):
    if not re.search(pat, path): continue
    c = collections.Counter(m["status"] for m in f["mutants"])
    if sum(c[k] for k in cols if k != "Ignored") == 0: continue
    tot.update(c)
    rows.append((path.split("/src/")[-1], c))
def line(name, c):
    det = c["Killed"] + c["Timeout"]; valid = det + c["Survived"] + c["NoCoverage"]
    created = sum(c[k] for k in cols if k != "Ignored")
    score = f"{100*det/valid:5.1f}" if valid else "  n/a"
    return f"| {name} | {created} | {valid} | {c['Killed']} | {c['Survived']} | {c['Timeout']} | {c['NoCoverage']} | {c['CompileError']+c['RuntimeError']} | {score} |"
print("| file | created | valid | killed | survived | timeout | no coverage | compile err | score % |")
print("|---|---|---|---|---|---|---|---|---|")
for n, c in rows: print(line(n, c))
print(line("**total**", tot))
