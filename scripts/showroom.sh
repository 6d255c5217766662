#!/usr/bin/env bash
# Saves a screenshot of every showroom page into OUT (default ./showroom-shots).
# Extra arguments go to the program, e.g. --screen 1080x2340.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-showroom-shots}" && cd "${1:-showroom-shots}" && pwd)
shift || true
dotnet build "$here/../src/Desktop" -c Release -v q -nologo || { echo "showroom: the program does not build" >&2; exit 1; }
dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/*/Quorvale.Desktop.dll | head -n 1)
run=(dotnet "$dll" --showroom --data-dir "$out/data" --script "$here/showroom.txt" "$@")
cd "$out"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x1280x24" "${run[@]}"
else
  "${run[@]}"
fi
ls "$out"/showroom-*.png
