#!/usr/bin/env python3
"""Sets each level's `score` (the star bar's full mark) from a balance report's runs.

    dotnet run --project src/Velmora.Balance -c Release -- --seeds 16 --workers 4 --csv runs.csv
    tools/balance/tune_star_bar.py runs.csv [--write]

For every level, over its won runs:
  - the first star must fall to matches before the end-of-path sweep begins in the median win:
    score <= median(score when the sweep began) / (first target * MARGIN);
  - three stars must ask for play clearly better than the median win:
    score >= max(THREE_STAR_LEAD * median final score, 75th percentile final score) / third target.
Where both hold the score is the lowest that keeps three stars for clearly better play (the
bar fills fastest); where they cannot both hold, the first star wins. Scores are rounded to 500. The targets are the star
bar's (StarTargets.Fractions in src/Velmora/play/CProgress.cs); keep the two in step.
"""
import csv
import json
import os
import re
import statistics
import sys

TARGETS = (0.1, 0.5, 0.9)
MARGIN = 1.05
THREE_STAR_LEAD = 1.15
ROUND = 500

HERE = os.path.dirname(os.path.abspath(__file__))
LEVELS = os.path.join(HERE, "..", "..", "content", "levels")


def quantile(values, p):
    v = sorted(values)
    k = (len(v) - 1) * p
    f = int(k)
    c = min(f + 1, len(v) - 1)
    return v[f] + (v[c] - v[f]) * (k - f)


def choose(wins):
    at_sweep = statistics.median(
        int(r["scoreAtSweep"]) if int(r["scoreAtSweep"]) >= 0 else int(r["score"]) for r in wins)
    finals = [int(r["score"]) for r in wins]
    high = at_sweep / (TARGETS[0] * MARGIN)
    low = max(THREE_STAR_LEAD * statistics.median(finals), quantile(finals, 0.75)) / TARGETS[2]
    score = low if low <= high else high
    return max(ROUND, int(round(score / ROUND)) * ROUND), low <= high


def main(argv):
    if not argv or argv[0].startswith("-"):
        print(__doc__)
        return 2
    write = "--write" in argv
    wins = {}
    for r in csv.DictReader(open(argv[0], newline="")):
        if r["won"] == "True":
            wins.setdefault(int(r["level"]), []).append(r)
    print("level  old score  new score  both bounds hold")
    for level in sorted(wins):
        path = os.path.join(LEVELS, f"Level_{level}.json")
        text = open(path, encoding="utf-8").read()
        old = json.loads(text)["score"]
        new, feasible = choose(wins[level])
        print(f"{level:5}  {old:9}  {new:9}  {'yes' if feasible else 'no: first star kept'}")
        if write and new != old:
            text, n = re.subn(r'("score"\s*:\s*)\d+', lambda m: m.group(1) + str(new), text, count=1)
            if n != 1:
                raise SystemExit(f"{path}: no score field to set")
            open(path, "w", encoding="utf-8").write(text)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
