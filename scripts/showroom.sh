#!/usr/bin/env bash
# Saves a screenshot of every showroom page into OUT (default ./showroom-shots).
# Extra arguments go to the program, e.g. --screen 1080x2340.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-showroom-shots}" && cd "${1:-showroom-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" showroom.txt 'showroom-*.png' --showroom "$@"
