#!/usr/bin/env bash
# Saves screenshots of the records screen after a short video-poker session into OUT (default
# ./records-shots): records-1-session.png (the session's numbers, its balance line and the bars of the
# last 30 days, whose earlier days the data folder is given before the launch) and records-2-total.png.
# Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-records-shots}" && cd "${1:-records-shots}" && pwd)
shift || true
source "$here/shots.sh"
# The balance at the end of 25 of the 29 days before today (four days without play), as the game saves it.
days() {
  mkdir -p "$1"
  local balances=(300 520 480 610 0 750 690 900 1240 1100 0 0 980 1320 1500 1460 1710 1650 0 1400 1180 940 1020 760 690 540 430 380 0)
  local entries="" d
  for d in $(seq 29 -1 1); do
    local b=${balances[$((29 - d))]}
    (( b == 0 )) && continue
    entries+="${entries:+,}$(date -d "-$d days" +%Y%m%d):$b"
  done
  printf 'QPREFS 1\ns\tsetBalanceDays\t%s\n' "$entries" > "$1/prefs.txt"
}
SHOTS_SETUP=days run_shots "$out" records.txt 'records-*.png' --seed 1 --game 0 "$@"
