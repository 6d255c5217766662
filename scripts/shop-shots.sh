#!/usr/bin/env bash
# Saves screenshots of the shop (its panel, the store's sheet, a chip pack bought) into OUT
# (default ./shop-shots). Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-shop-shots}" && cd "${1:-shop-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" shop-shots.txt 'shop-*.png' --seed 1 "$@"
