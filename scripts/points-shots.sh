#!/usr/bin/env bash
# Saves screenshots of the reward points into OUT (default ./points-shots): the point button, the point panel's
# guidance (signed out, play one game, watch a video, come back tomorrow), the portal's pages in the panel
# (sign-in, the stand-in provider, top, missions, items, an exchange, history, settings) and the introduction
# popup. It starts a backend of its own whose country check answers JP (new accounts start with 100 points) and
# stops it when done. Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-points-shots}" && cd "${1:-points-shots}" && pwd)
shift || true
source "$here/shots.sh"

dotnet build "$here/../src/Backend" -c Release -v q -nologo >/dev/null
backend_dir="$out/backend"
rm -rf "$backend_dir"
mkdir -p "$backend_dir/operator"
sed 's/"startPoints": 0/"startPoints": 100/' "$here/../src/Backend/defaults/points.json" >"$backend_dir/operator/points.json"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet "$here/../src/Backend/bin/Release/net10.0/Quorvale.Backend.dll" --urls "http://127.0.0.1:$port" \
  --data-dir "$backend_dir" --country JP >"$out/backend.log" 2>&1 &
backend=$!
trap 'kill "$backend" 2>/dev/null; wait "$backend" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break
  sleep 0.2
done

mkdir -p "$out/portal" "$out/first" "$out/popup"
run_shots "$out/portal" points-shots.txt 'points-*.png' --seed 1 --server "http://127.0.0.1:$port" "$@"
# The popup skips its first chance: one launch that only reaches the start screen, then a second on its data.
run_shots "$out/first" points-first.txt 'data' --seed 1 --server "http://127.0.0.1:$port" "$@" >/dev/null
first_data="$out/first/data"
again() { cp -r "$first_data" "$1"; }
SHOTS_SETUP=again run_shots "$out/popup" points-popup.txt 'points-*.png' --seed 1 --server "http://127.0.0.1:$port" "$@"
