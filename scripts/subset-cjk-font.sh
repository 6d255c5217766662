#!/usr/bin/env bash
# Makes src/Art/fonts/NotoSansCJK-Subset-Regular.otf, the Han and kana face the program carries: Noto Sans
# CJK JP from Debian's fonts-noto-cjk, cut to JIS X 0208, GB 2312, Big5's common characters, kana, CJK
# punctuation, full-width forms and every character of src/Game/lang/*.json, keeping the font's "locl"
# forms, which give Han characters the simplified or traditional Chinese shape by the text's language.
# Run once after a language file brings characters outside those sets; commit the result. Needs
# python3-fonttools (Debian) and fetches the font package with apt-get download (no install).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && apt-get download fonts-noto-cjk >/dev/null && dpkg-deb -x fonts-noto-cjk_*.deb x)
cd "$work"
/usr/bin/python3 "$here/cjk-subset-chars.py" "$here/../src/Game/lang"
/usr/bin/python3 -m fontTools.subset x/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc --font-number=0 \
  --text-file=chars.txt --layout-features='locl,kern' --output-file="$here/../src/Art/fonts/NotoSansCJK-Subset-Regular.otf"
ls -l "$here/../src/Art/fonts/NotoSansCJK-Subset-Regular.otf"
