#!/usr/bin/env bash
# Plays each game's scripted session (the screenshot scripts without their shots) in a window under a
# virtual screen, at the 60 frames a second of play, and prints per game the load average before and
# after, the frames over 16.7 ms (and how many of them came after the first second) and the frames that
# did first-use work (uploads, pictures drawn, texts shaped, methods compiled). The full --bench output of
# each game is kept in OUT/GAME.txt (default ./frame-hitch). The figures mean most at a low load.
#   scripts/frame-hitch.sh [OUT]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-frame-hitch}" && cd "${1:-frame-hitch}" && pwd)
dotnet build "$here/../src/Desktop" -c Release -v q -nologo >/dev/null
dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/*/Quorvale.Desktop.dll 2>/dev/null | head -n 1)
[ -n "$dll" ] || dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/Quorvale.Desktop.dll | head -n 1)
for entry in videopoker:1:0 solitaire:1:1 ruze104:41:2 bingo:9:3 memory:2:4; do
  IFS=: read -r game seed mode <<<"$entry"
  grep -v '^shot ' "$here/$game.txt" > "$out/$game-script.txt"
  rm -rf "$out/$game-data"
  load0=$(cut -d' ' -f1 /proc/loadavg)
  run=(dotnet "$dll" --data-dir "$out/$game-data" --seed "$seed" --game "$mode" --screen 640x960
       --script "$out/$game-script.txt" --bench --paced --after 1)
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    (cd "$out" && xvfb-run -a -s "-screen 0 1280x1280x24" "${run[@]}" > "$out/$game.txt" 2>&1) || true
  else
    (cd "$out" && "${run[@]}" > "$out/$game.txt" 2>&1) || true
  fi
  echo "$game (load $load0 .. $(cut -d' ' -f1 /proc/loadavg)):"
  grep -h 'bench: frame ms mean\|bench: frames over 16.7\|first-use work' "$out/$game.txt" | sed 's/^/  /' | cut -c1-240
done
