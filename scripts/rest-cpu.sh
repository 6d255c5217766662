#!/usr/bin/env bash
# Opens each screen of a fresh start (the start screen with its bonus ready, the menu, the records, the
# settings, a video-poker table) in a window under a virtual screen at the 60 frames a second of play, leaves
# it at rest, and prints the share of a core the program took over 20 s, read from outside (/proc), with the
# load average. Run it on a quiet machine: one screen's figure moves by about half a point between runs.
#   scripts/rest-cpu.sh [OUT]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-rest-cpu}" && cd "${1:-rest-cpu}" && pwd)
dotnet build "$here/../src/Desktop" -c Release -v q -nologo >/dev/null
dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/*/Quorvale.Desktop.dll 2>/dev/null | head -n 1)
[ -n "$dll" ] || dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/Quorvale.Desktop.dll | head -n 1)
open='until OpenBtnArrow 30'
declare -A steps=(
  [start]="$open"
  [menu]="$open"$'\nwait 0.6\ntap OpenBtn'
  [records]="$open"$'\nwait 0.6\ntap OpenBtn\nwait 0.8\ntap RecordsBtn'
  [settings]="$open"$'\nwait 0.6\ntap OpenBtn\nwait 0.8\ntap SettingBtn'
  [table]="$open"$'\nwait 0.6\ntap SelectCard0\nwait 0.4\ntap SelectCard0'
)
ticks=$(getconf CLK_TCK)
for screen in start menu records settings table; do
  printf '%s\n' "${steps[$screen]}" > "$out/$screen.txt"
  rm -rf "$out/$screen-data"
  xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$dll" --data-dir "$out/$screen-data" --script "$out/$screen.txt" \
    --screen 640x960 --bench --paced --after 34 > "$out/$screen-out.txt" 2>&1 &
  runner=$!
  sleep 12
  pid=$(pgrep -f -- "--data-dir $out/$screen-data" | while read -r p; do [ "$(cat /proc/"$p"/comm 2>/dev/null)" = dotnet ] && echo "$p"; done | head -n 1)
  t1=$(awk '{print $14+$15}' /proc/"$pid"/stat); sleep 20; t2=$(awk '{print $14+$15}' /proc/"$pid"/stat)
  load=$(cut -d' ' -f1 /proc/loadavg)
  wait "$runner" || true
  awk -v a="$t1" -v b="$t2" -v t="$ticks" -v s="$screen" -v l="$load" 'BEGIN { printf "%-9s %.1f %% of a core over 20 s at rest (load %s)\n", s, (b - a) / 20 / t * 100, l }'
done
