#!/usr/bin/env bash
# Saves screenshots of the ads and the bonus panel (banner on the start screen and in a game, the bonus
# panel ready and counting, a rewarded video and its caution dialog, an interstitial, the rectangle in
# the double up) into OUT (default ./ads-shots). Extra arguments go to the program, e.g. --screen 1080x2340
# or --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-ads-shots}" && cd "${1:-ads-shots}" && pwd)
shift || true
source "$here/shots.sh"
run_shots "$out" ads-shots.txt 'ads-*.png' --seed 1 "$@"
