#!/usr/bin/env bash
# Saves screenshots of a video-poker session (betting, two cards marked, the menu open in play, a losing and a winning result, the double-up pick and its result)
# into OUT (default ./videopoker-shots). Extra arguments go to the program, e.g. --screen 1080x2340.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-videopoker-shots}" && cd "${1:-videopoker-shots}" && pwd)
shift || true
dotnet build "$here/../src/Desktop" -c Release -v q -nologo >/dev/null
dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/*/Quorvale.Desktop.dll 2>/dev/null | head -n 1)
[ -n "$dll" ] || dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/Quorvale.Desktop.dll | head -n 1)
run=(dotnet "$dll" --data-dir "$out/data" --seed 1 --script "$here/videopoker.txt" --game 0 "$@")
cd "$out"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x1280x24" "${run[@]}"
else
  "${run[@]}"
fi
ls "$out"/vp-*.png
