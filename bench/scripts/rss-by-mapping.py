#!/usr/bin/env python3
"""Resident memory of a running process summed per mapping (file, [heap], [anon] ...), largest first.
Usage: bench/scripts/rss-by-mapping.py PID"""
import sys,re,collections
pid=sys.argv[1]
cur=None; agg=collections.Counter()
for line in open(f'/proc/{pid}/smaps'):
    if re.match(r'^[0-9a-f]+-[0-9a-f]+ ',line):
        parts=line.split()
        cur=parts[5] if len(parts)>5 else '[anon]'
    elif line.startswith('Rss:'):
        agg[cur]+=int(line.split()[1])
tot=sum(agg.values())
print('total MB',tot/1024)
for k,v in agg.most_common(25): print(f'{v/1024:8.1f} {k}')
