#!/usr/bin/env bash
# Saves screenshots of the start screen (opening, menu, settings, help, web panel, a raised card, a game)
# into OUT (default ./start-shots). Extra arguments go to the program, e.g. --screen 1080x2340.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-start-shots}" && cd "${1:-start-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" start-shots.txt 'start-*.png' --seed 1 "$@"
