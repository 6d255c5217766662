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
# The balance at the end of 26 of the last 30 days (a few days without play), as the game saves it.
days() {
  mkdir -p "$1"
  local entries="" balance=300 d
  for d in $(seq 29 -1 1); do
    balance=$(( balance + (d * 7919 % 23 - 9) * 40 ))
    (( balance < 0 )) && balance=120
    case $d in 4|11|12|20) continue ;; esac
    entries+="${entries:+,}$(date -d "-$d days" +%Y%m%d):$balance"
  done
  printf 'QPREFS 1\ns\tsetBalanceDays\t%s\n' "$entries" > "$1/prefs.txt"
}
SHOTS_SETUP=days run_shots "$out" records.txt 'records-*.png' --seed 1 --game 0 "$@"
