#!/usr/bin/env bash
# Saves screenshots of the keyboard's focus ring (start screen, menu, a panel, the keys list, the quit
# question, a table) into OUT (default ./keys-shots), keys only. Extra arguments go to the program,
# e.g. --screen 1080x2340 or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-keys-shots}" && cd "${1:-keys-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" keys.txt 'keys-*.png' --seed 1 "$@"
