# The characters of the carried CJK face (run by scripts/subset-cjk-font.sh): writes chars.txt.
import json, glob, sys
chars=set()
def enc_range(codec, rows, cols, first=0xA1):
    out=set()
    for r in rows:
        for c in cols:
            try: out.add(bytes([r,c]).decode(codec))
            except Exception: pass
    return out
jis=enc_range('euc_jp', range(0xA1,0xF5), range(0xA1,0xFF))
gb=enc_range('gb2312', range(0xA1,0xF8), range(0xA1,0xFF))
big5=set()
for hi in range(0xA1,0xC7):
    for lo in list(range(0x40,0x7F))+list(range(0xA1,0xFF)):
        try: big5.add(bytes([hi,lo]).decode('big5'))
        except Exception: pass
chars|=jis|gb|big5
for cp in list(range(0x3000,0x3100))+list(range(0xFF00,0xFFF0))+list(range(0x31F0,0x3200))+list(range(0x2000,0x2070))+list(range(0x20,0x7F))+list(range(0xA0,0x100)):
    chars.add(chr(cp))
for f in glob.glob(sys.argv[1]+'/*.json'):
    for v in json.load(open(f)).values(): chars|=set(v)
han=[c for c in chars if 0x4E00<=ord(c)<=0x9FFF]
print(len(jis),len(gb),len(big5),len(chars),len(han), file=sys.stderr)
open('chars.txt','w').write(''.join(sorted(chars)))
