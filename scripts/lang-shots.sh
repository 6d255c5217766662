#!/usr/bin/env bash
# Saves screenshots of the start screen, the menu, the settings, two panels and a video-poker table with a
# result into OUT/LANG (default ./lang-shots) for each language named (default: Japanese Arabic Thai
# ChineseSimplified German Russian), drawn under a font configuration that knows only DejaVu, so every
# other script comes from the fonts the program carries. Extra arguments after -- go to the program,
# e.g. -- --screen 1080x2340.
#   scripts/lang-shots.sh OUT [LANG...] [-- program options]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-lang-shots}" && cd "${1:-lang-shots}" && pwd)
shift || true
langs=()
while [ $# -gt 0 ] && [ "$1" != "--" ]; do langs+=("$1"); shift; done
[ "${1:-}" = "--" ] && shift
[ ${#langs[@]} -gt 0 ] || langs=(Japanese Arabic Thai ChineseSimplified German Russian)
source "$here/shots.sh"
bare=$(mktemp -d)
trap 'rm -rf "$bare"' EXIT
cat > "$bare/fonts.conf" <<XML
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig>
  <dir>/usr/share/fonts/truetype/dejavu</dir>
  <cachedir>$bare/cache</cachedir>
</fontconfig>
XML
for lang in "${langs[@]}"; do
  mkdir -p "$out/$lang"
  FONTCONFIG_FILE="$bare/fonts.conf" run_shots "$out/$lang" lang-shots.txt 'lang-*.png' --seed 1 --lang "$lang" "$@"
done
