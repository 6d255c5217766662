#!/usr/bin/env bash
# Saves screenshots of the menu's panels and the event alerts into OUT (default ./panels-shots): the event's
# start alert, every page of the records, the card designs (fronts and backs), the ranking menu and each board,
# then, on a second launch after the event's end, the result alert. The operator file of the in-process backend
# sets the event. Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-panels-shots}" && cd "${1:-panels-shots}" && pwd)
shift || true
source "$here/shots.sh"
data="$out/panels-data"
rm -rf "$data"
mkdir -p "$data/backend/operator"
event() {
  cat > "$data/backend/operator/config.json" <<JSON
{"EventName": "Summer Cup", "EventType": "Get Chips", "EventRankDisp": "true",
 "EventStartTime": "$(date -u -d "$1" '+%Y/%m/%d %H:%M:%S')", "EventEndTime": "$(date -u -d "$2" '+%Y/%m/%d %H:%M:%S')"}
JSON
}
event "-1 day" "+3 days"
run_shots "$out" panels.txt 'panels-*.png' --seed 1 --data-dir "$data" "$@"
event "-5 days" "-1 hour"
# The fetched configuration is kept for a minute; the next launch after that reads the ended event.
sleep 61
run_shots "$out" panels-result.txt 'panels-9*.png' --seed 1 --data-dir "$data" "$@"
