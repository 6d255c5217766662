#!/usr/bin/env bash
# Saves screenshots of the menu's panels and the event alerts into OUT (default ./panels-shots), against a
# backend of its own whose operator file sets the event "Summer Cup":
#   1. during the event: the start alert, every page of the records, the card designs (none bought), the ranking
#      menu and each board with the player in the top 50 (the only player);
#   2. after 60 rivals posted better scores to every board: each board without the player in the top 50;
#   3. after the event's end (a server whose clock runs three days and an hour ahead): the result alert (a round
#      won during the event put the player on its board; rank 61: the operator's seventh tier, 51 to 100, pays
#      4,000), its reward taken, and designs bought with it.
# Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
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
 "EventRankOrder": "1,2,3,4,11,31,51,101", "EventRewardChips": "10000,8000,6000,5000,4500,4200,4000,0",
 "EventStartTime": "$(date -u -d "$1" '+%Y/%m/%d %H:%M:%S')", "EventEndTime": "$(date -u -d "$2" '+%Y/%m/%d %H:%M:%S')"}
JSON
}
event "-1 day" "+3 days"

dotnet build "$here/../src/Backend" -c Release -v q -nologo >/dev/null
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
server="http://127.0.0.1:$port"
backend=
# Starts the backend on the panels' data folder (extra arguments go to it) and waits until it answers.
serve() {
  dotnet "$here/../src/Backend/bin/Release/net10.0/Quorvale.Backend.dll" --urls "$server" --data-dir "$data/backend" "$@" >>"$out/panels-backend.log" 2>&1 &
  backend=$!
  for _ in $(seq 1 100); do curl -sf "$server/" >/dev/null && return; sleep 0.2; done
  echo "panels: the backend did not start (see $out/panels-backend.log)" >&2
  return 1
}
stop() { kill "$backend" 2>/dev/null && wait "$backend" 2>/dev/null || true; }
trap stop EXIT
rm -f "$out/panels-backend.log"
serve

run_shots "$out" panels.txt 'panels-[1-4]*.png' --seed 1 --data-dir "$data" --server "$server" "$@"
# A round won while the event runs puts the player on its board (the event pays only a score earned in it).
mkdir -p "$out/event-round"
run_shots "$out/event-round" videopoker.txt 'vp-*.png' --seed 1 --game 0 --data-dir "$data" --server "$server" "$@" >/dev/null

# 60 rivals, each ahead of the player on every board.
python3 - "$server" <<'PY'
import datetime, json, random, sys, urllib.request
server = sys.argv[1]
def call(method, path, body):
    req = urllib.request.Request(server + path, data=json.dumps(body).encode(), method=method, headers={"Content-Type": "application/json"})
    return json.load(urllib.request.urlopen(req))
token = call("POST", "/v1/accounts:signUp", {"returnSecureToken": True})["idToken"]
today = datetime.datetime.now(datetime.timezone.utc).date()
monday = (today - datetime.timedelta(days=today.weekday())).strftime("%Y%m%d")
rng = random.Random(7)
alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ"
ids = ["".join(rng.choice(alphabet) for _ in range(16)) for _ in range(60)]
for board in ["Hold", "Total", "Max", "SummerCup", "WeekTotal-" + monday, "WeekMax-" + monday]:
    entries = {"/" + d: {"FacebookID": "", "Name": "Rival %02d" % (i + 1), "Score": -(60000 - i * 900)} for i, d in enumerate(ids)}
    call("PATCH", "/db/Ranking/%s.json?auth=%s" % (board, token), entries)
PY
run_shots "$out" panels-others.txt 'panels-5*.png' --seed 1 --data-dir "$data" --server "$server" "$@"

# The game keeps the fetched event for a minute, so rather than change the event the last launch meets a server
# whose clock is past its end (the game reads the event's time from the server).
stop
serve --clock-ahead 3.01:00:00
run_shots "$out" panels-result.txt 'panels-[6-9]*.png' --seed 1 --data-dir "$data" --server "$server" "$@"
