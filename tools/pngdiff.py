#!/usr/bin/env python3
"""Compares two PNG pictures of the same size pixel by pixel (the standard library only): prints how many pixels
differ and where, and exits 1 when more than the allowed share of them do (default 0.1 %: a few sparkles of a
particle effect may land elsewhere from one run to the next).

    python3 tools/pngdiff.py A.png B.png [--allow 0.001]
"""
import zlib, struct, sys
def load(p):
    d=open(p,'rb').read(); i=8; idat=b''; w=h=0
    while i<len(d):
        n,t=struct.unpack('>I4s',d[i:i+8]); c=d[i+8:i+8+n]
        if t==b'IHDR': w,h,bd,ct=struct.unpack('>IIBB',c[:10])
        if t==b'IDAT': idat+=c
        i+=12+n
    raw=zlib.decompress(idat); bpp=4 if ct==6 else 3; st=w*bpp; rows=[]; prev=bytearray(st); k=0
    for y in range(h):
        f=raw[k]; line=bytearray(raw[k+1:k+1+st]); k+=1+st
        for x in range(st):
            a=line[x-bpp] if x>=bpp else 0; b=prev[x]; c=prev[x-bpp] if x>=bpp else 0
            if f==1: line[x]=(line[x]+a)&255
            elif f==2: line[x]=(line[x]+b)&255
            elif f==3: line[x]=(line[x]+(a+b)//2)&255
            elif f==4:
                p=a+b-c; pa,pb,pc=abs(p-a),abs(p-b),abs(p-c)
                line[x]=(line[x]+(a if pa<=pb and pa<=pc else b if pb<=pc else c))&255
        rows.append(line); prev=line
    return w,h,bpp,rows
args=[a for a in sys.argv[1:] if not a.startswith('--')]
allow=float(sys.argv[sys.argv.index('--allow')+1]) if '--allow' in sys.argv else 0.001
if '--allow' in sys.argv: args=[a for a in args if a!=sys.argv[sys.argv.index('--allow')+1]]
w,h,bpp,A=load(args[0]); w2,h2,_,B=load(args[1])
if (w,h)!=(w2,h2):
    print('sizes differ:', (w,h), (w2,h2)); sys.exit(1)
xs=[];ys=[];n=0;mx=0
for y in range(h):
    for x in range(w):
        d=max(abs(A[y][x*bpp+i]-B[y][x*bpp+i]) for i in range(3))
        if d>0: n+=1; xs.append(x); ys.append(y); mx=max(mx,d)
print(n, 'pixels differ' + (', by at most %d, within %s' % (mx, (min(xs),min(ys),max(xs),max(ys))) if n else ''))
sys.exit(0 if n <= allow*w*h else 1)
