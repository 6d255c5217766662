#!/usr/bin/env bash
# Saves screenshots of every table's pay pages at bet 0 (the ratios shown as multipliers) into OUT
# (default ./paytable-shots): pay-GAME-1.png (the hands) and pay-GAME-2.png (the bonus page, where the
# table has one). Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-paytable-shots}" && cd "${1:-paytable-shots}" && pwd)
shift || true
source "$here/shots.sh"
names=(video solitaire ruze104 bingo memory)
for game in 0 1 2 3 4; do
  run_shots "$out" paytable.txt 'pay-[12].png' --seed 1 --game "$game" "$@" >/dev/null
  for page in 1 2; do mv "$out/pay-$page.png" "$out/pay-${names[$game]}-$page.png"; done
done
ls "$out"/pay-*-[12].png
