#!/usr/bin/env bash
# Saves screenshots of a player out of chips into OUT (default ./broke-shots): the notice and its offers on
# each of the five tables, each table's help, the table playable after the bonus, and the notice counting down
# to the next bonus with the shop it opens. Extra arguments go to the program, e.g. --screen 1080x2340 or
# --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-broke-shots}" && cd "${1:-broke-shots}" && pwd)
shift || true
source "$here/shots.sh"
mkdir -p "$out/offers" "$out/wait"
run_shots "$out/offers" broke.txt '*.png' --seed 1 --game 0 "$@"
run_shots "$out/wait" broke-wait.txt '*.png' --seed 1 "$@"
