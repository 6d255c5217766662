#!/usr/bin/env bash
# Saves screenshots of a bingo session (betting, the row laid, a chosen cell and its exchange, the calls,
# the result and its pages, the double-up offer) into OUT (default
# ./bingo-shots). Extra arguments go to the program, e.g. --screen 1080x2340 or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-bingo-shots}" && cd "${1:-bingo-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" bingo.txt 'bingo-*.png' --seed 9 --game 3 "$@"
