#!/usr/bin/env bash
# Saves screenshots of a Ruze104 session (betting, the opening hand, the menu's hand and chain-bonus pages,
# a raised card, play with hold marks, the result and its pages, the double-up offer) into OUT (default
# ./ruze104-shots). Extra arguments go to the program, e.g. --screen 1080x2340 or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-ruze104-shots}" && cd "${1:-ruze104-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" ruze104.txt 'r104-*.png' --seed 41 --game 2 "$@"
