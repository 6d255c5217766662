#!/usr/bin/env bash
# Saves screenshots of the hint on every table and the video-poker trainer's warning into OUT (default
# ./hint-shots). Extra arguments go to the program, e.g. --screen 1080x2340 or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-hint-shots}" && cd "${1:-hint-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" hints-video.txt 'hint-*.png' --seed 1 "$@"
run_shots "$out" hints-solitaire.txt 'hint-3-*.png' --seed 1 --game 1 "$@"
run_shots "$out" hints-ruze104.txt 'hint-4-*.png' --seed 41 --game 2 "$@"
run_shots "$out" hints-bingo.txt 'hint-[56]-*.png' --seed 9 --game 3 "$@"
run_shots "$out" hints-memory.txt 'hint-[78]-*.png' --seed 2 --game 4 "$@"
