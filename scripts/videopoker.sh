#!/usr/bin/env bash
# Saves screenshots of a video-poker session (betting, two cards marked, the menu open in play, a losing and a winning result, the double-up pick and its result)
# into OUT (default ./videopoker-shots). Extra arguments go to the program, e.g. --screen 1080x2340.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-videopoker-shots}" && cd "${1:-videopoker-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" videopoker.txt 'vp-*.png' --seed 1 --game 0 "$@"
