#!/usr/bin/env python3
"""Line and branch coverage per project from the coverage collector's files.

    dotnet test Velmora.sln --collect "XPlat Code Coverage" --results-directory OUT
    python3 tools/coverage/by-project.py OUT

Each test assembly writes its own file; a line counts as covered when any of them ran it.
"""
import sys,glob,xml.etree.ElementTree as ET,collections
lines=collections.defaultdict(dict)   # package -> {(file,line): hit}
branches=collections.defaultdict(dict) # package -> {(file,line): (covered,total)}
for f in glob.glob(sys.argv[1]+'/*/coverage.cobertura.xml'):
    root=ET.parse(f).getroot()
    src=root.find('sources/source').text
    for p in root.iter('package'):
        name=p.get('name')
        for c in p.iter('class'):
            fn=(src.rstrip('/')+'/'+c.get('filename')).lstrip('/')
            for l in c.find('lines').iter('line'):
                k=(fn,l.get('number'))
                lines[name][k]=lines[name].get(k,False) or int(l.get('hits'))>0
                cc=l.get('condition-coverage')
                if cc:
                    cov,tot=cc.split('(')[1].rstrip(')').split('/')
                    old=branches[name].get(k,(0,int(tot)))
                    branches[name][k]=(max(old[0],int(cov)),int(tot))
print('| project | lines run / lines | lines | branches |')
print('|---|---|---|---|')
for name in sorted(lines):
    L=lines[name]; B=branches[name]
    lc=sum(L.values()); bt=sum(t for _,t in B.values()); bc=sum(c for c,_ in B.values())
    print('| %s | %d / %d | %.1f %% | %.1f %% |'%(name,lc,len(L),100*lc/max(1,len(L)),100*bc/max(1,bt)))
