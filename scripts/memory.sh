#!/usr/bin/env bash
# Saves screenshots of a memory session (betting, play, a hit, the result with its rows, the pay pages,
# the double-up offer, pick and result) into OUT (default ./memory-shots). Extra arguments go to the
# program, e.g. --screen 1080x2340 or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-memory-shots}" && cd "${1:-memory-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" memory.txt 'me-*.png' --seed 2 --game 4 "$@"
