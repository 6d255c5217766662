#!/usr/bin/env bash
# Installs the desktop program for the current user, without root, as the freedesktop.org specifications say:
#   ~/.local/lib/quorvale/quorvale                      the published program (one file, scripts/publish.sh)
#   ~/.local/bin/quorvale                               the command that starts it
#   $XDG_DATA_HOME/applications/quorvale.desktop        the menu entry (XDG_DATA_HOME default ~/.local/share)
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/quorvale.png  the icon, 16 to 512 pixels, from the program's own art
# The game then starts from the desktop's menu. The player's data, log and cache are not touched (README.md,
# "Where data lives"); --uninstall removes what the install put there and leaves them.
#   scripts/install.sh [--from FILE] [--uninstall]
# --from FILE installs an already published program instead of publishing one now.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
from=""
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --from) from=${2:?--from needs the published program}; shift 2 ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
: "${HOME:?HOME is not set}"
# The XDG rules ignore a relative path in these variables.
xdg() { case "${1:-}" in /*) printf '%s' "$1" ;; *) printf '%s' "$2" ;; esac; }
data_home=$(xdg "${XDG_DATA_HOME:-}" "$HOME/.local/share")
cache_home=$(xdg "${XDG_CACHE_HOME:-}" "$HOME/.cache")
lib="$HOME/.local/lib/quorvale"
bin="$HOME/.local/bin/quorvale"
apps="$data_home/applications"
entry="$apps/quorvale.desktop"
icons="$data_home/icons/hicolor"

refresh() {
  # Menus and icon caches pick the change up at once where their tools are installed (else at the next login).
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  if [ -d "$icons" ]; then
    touch "$icons"
    [ -f "$icons/index.theme" ] && command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
  fi
}

if $uninstall; then
  rm -f "$entry" "$bin"
  rm -rf "$lib" "$cache_home/quorvale/native"
  for d in "$icons"/*/apps; do rm -f "$d/quorvale.png"; done 2>/dev/null || true
  refresh
  echo "Quorvale removed. The player's data stays in $(xdg "${XDG_DATA_HOME:-}" "$HOME/.local/share")/quorvale."
  exit 0
fi

stage=$(mktemp -d /tmp/quorvale-install.XXXXXX)
trap 'rm -rf "$stage"' EXIT
if [ -z "$from" ]; then
  echo "Publishing the program (scripts/publish.sh)…"
  from=$("$here/publish.sh" "$stage")
fi
[ -f "$from" ] && [ -x "$from" ] || { echo "install.sh: $from is not a program to install" >&2; exit 2; }

mkdir -p "$lib" "$(dirname "$bin")" "$apps" "$icons"
# Into place by a rename, so a copy that is running keeps its file and a broken copy never stands there.
install -m 755 "$from" "$lib/quorvale.new"
mv -f "$lib/quorvale.new" "$lib/quorvale"

# The command: the program's native libraries are unpacked on first start into the cache, not ~/.net.
q() { printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"; }
cat > "$bin.new" <<SH
#!/bin/sh
# Starts Quorvale (installed by scripts/install.sh).
case "\${XDG_CACHE_HOME:-}" in /*) cache=\$XDG_CACHE_HOME ;; *) cache=\$HOME/.cache ;; esac
: "\${DOTNET_BUNDLE_EXTRACT_BASE_DIR:=\$cache/quorvale/native}"
export DOTNET_BUNDLE_EXTRACT_BASE_DIR
mkdir -p "\$DOTNET_BUNDLE_EXTRACT_BASE_DIR"
exec $(q "$lib/quorvale") "\$@"
SH
chmod 755 "$bin.new"
mv -f "$bin.new" "$bin"

"$bin" --icons "$icons" >/dev/null

# Exec names the command by its full path (~/.local/bin is not on every session's PATH), quoted as the
# desktop entry specification says when it holds a blank or a special character.
exec_path=$bin
case "$bin" in *[[:space:]\"\'\\\>\<\~\|\&\;\$\*\?\#\(\)\`]*)
  exec_path="\"$(printf '%s' "$bin" | sed 's/[\\"`$]/\\\\&/g')\"" ;;
esac
cat > "$entry.new" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Quorvale
GenericName=Poker Card Games
Comment=Video poker, poker solitaire, Ruze104, poker bingo and a memory game, played for chips
Exec=$exec_path
Icon=quorvale
Terminal=false
Categories=Game;CardGame;
Keywords=poker;cards;video poker;solitaire;bingo;
StartupNotify=true
DESKTOP
mv -f "$entry.new" "$entry"
refresh
echo "Quorvale $("$bin" --version | sed 's/^Quorvale //') installed: $bin, menu entry $entry"
case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "($HOME/.local/bin is not on PATH: start it from the menu or by its full path)" ;; esac
