#!/usr/bin/env bash
# Publishes the single file (scripts/publish.sh), runs it from a folder outside the tree with .NET out of sight
# (where a mount namespace can hide it): --version, then a headless round of video poker on a script, with the
# log file checked; then installs it into a temporary home (scripts/install.sh), validates the menu entry with
# desktop-file-validate, checks the icons, starts the installed command and uninstalls it. Prints one line
# "publish test: passed …" or "publish test: failed: WHY" and exits 0 or 1. Takes about half a minute warm.
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
start=$(date +%s)
work=$(mktemp -d /tmp/quorvale-publish-test.XXXXXX)
trap 'rm -rf "$work"' EXIT
fail() { echo "publish test: failed: $*"; exit 1; }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
exe=$("$here/publish.sh" "$work/out") || fail "dotnet publish did not finish"
[ "$(find "$work/out" -type f | wc -l)" = 1 ] || fail "the publish left more than the one file: $(ls "$work/out")"
size=$(stat -c %s "$exe")

# A folder outside the tree, a home of its own, no .NET on PATH (and none at all under a mount namespace).
mkdir -p "$work/run" "$work/home"
cp "$exe" "$work/run/quorvale"
cat > "$work/run/play.txt" <<'SCRIPT'
until VideoPokerCanvas 120
wait 3.5
tap Chip10
wait 0.6
tap DealBtn
until DrawBtn 10
wait 0.3
tap DrawBtn
wait 4
print DataMng.Chips
quit
SCRIPT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"
bare() {
  local cmd=(env -i HOME="$work/home" PATH=/usr/bin:/bin ALSA_CONFIG_PATH="$work/asound.conf" "$@")
  local dotnet_dir
  dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
  if [ "$(id -u)" = 0 ] && unshare -m true 2>/dev/null; then
    mkdir -p "$work/empty"
    unshare -m sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$work/empty" "$dotnet_dir" "${cmd[@]}"
  else
    "${cmd[@]}"
  fi
}
got=$(cd "$work/run" && bare ./quorvale --version) || fail "--version exited with $?"
[ "$got" = "Quorvale $version" ] || fail "--version printed '$got', not 'Quorvale $version'"
out=$(cd "$work/run" && bare ./quorvale --headless --seed 1 --game 0 --script play.txt 2>"$work/err.txt")
code=$?
[ $code = 0 ] || fail "the headless run exited with $code: $(tail -n 3 "$work/err.txt")"
echo "$out" | grep -q '^DataMng.Chips=[0-9]' || fail "the script's print is missing: $out"
log="$work/home/.local/state/quorvale/quorvale.log"
[ -f "$log" ] || fail "no log file at ~/.local/state/quorvale/quorvale.log"
grep -q "Quorvale $version starting" "$log" || fail "the log file does not tell the start"
[ -f "$work/home/.local/share/quorvale/prefs.txt" ] || fail "no save in ~/.local/share/quorvale"
[ -f "$work/home/.local/share/quorvale/secret-setting.key" ] && fail "the key file is in the data folder"

# The install, into a home of its own.
home2="$work/home2"
mkdir -p "$home2"
HOME="$home2" XDG_DATA_HOME="" XDG_CACHE_HOME="" "$here/install.sh" --from "$exe" >"$work/install.txt" 2>&1 \
  || fail "install.sh: $(tail -n 3 "$work/install.txt")"
entry="$home2/.local/share/applications/quorvale.desktop"
[ -f "$entry" ] || fail "no menu entry at $entry"
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$entry" >"$work/validate.txt" 2>&1 || fail "desktop-file-validate: $(cat "$work/validate.txt")"
elif [ "${CI:-}" = true ]; then
  fail "desktop-file-validate is missing (Debian's desktop-file-utils)"
else
  echo "warning: desktop-file-validate is missing (Debian's desktop-file-utils); the menu entry is not validated"
fi
for n in 16 22 24 32 48 64 128 256 512; do
  png="$home2/.local/share/icons/hicolor/${n}x${n}/apps/quorvale.png"
  [ -f "$png" ] || fail "no $n-pixel icon"
  dims=$(od -An -tu1 -j16 -N8 "$png" | awk '{ printf "%d %d", $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')
  [ "$dims" = "$n $n" ] || fail "the $n-pixel icon is $dims"
done
execline=$(sed -n 's/^Exec=//p' "$entry")
[ -x "$execline" ] || fail "the entry's Exec '$execline' is not the installed command"
got=$(HOME="$home2" "$execline" --version) || fail "the installed command exited with $?"
[ "$got" = "Quorvale $version" ] || fail "the installed command printed '$got'"
HOME="$home2" XDG_DATA_HOME="" ALSA_CONFIG_PATH="$work/asound.conf" "$execline" --headless --after 1 >/dev/null 2>&1 \
  || fail "the installed command did not run headless"
[ -d "$home2/.cache/quorvale/native" ] || fail "the native libraries were not unpacked into the cache"
HOME="$home2" XDG_DATA_HOME="" XDG_CACHE_HOME="" "$here/uninstall.sh" >/dev/null 2>&1 || fail "uninstall.sh failed"
[ -e "$entry" ] || [ -e "$home2/.local/bin/quorvale" ] || [ -e "$home2/.local/lib/quorvale" ] \
  || [ -e "$home2/.local/share/icons/hicolor/48x48/apps/quorvale.png" ] && fail "uninstall left files behind"
[ -f "$home2/.local/share/quorvale/prefs.txt" ] || fail "uninstall removed the player's data"

echo "publish test: passed in $(( $(date +%s) - start )) s; the single file is $(( size / 1024 / 1024 )) MB ($size bytes)"
