# Shared by the screenshot scripts: build the program once and run it on a script, under a virtual
# screen when there is no display. Source it, then: run_shots OUT SCRIPT PATTERN [program options...]
run_shots() {
  local out=$1 script=$2 pattern=$3
  shift 3
  local here dll
  here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
  dotnet build "$here/../src/Desktop" -c Release -v q -nologo >/dev/null \
    || { echo "$(basename "$script" .txt): the program does not build" >&2; return 1; }
  dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/*/Quorvale.Desktop.dll 2>/dev/null | head -n 1)
  [ -n "$dll" ] || dll=$(ls "$here"/../src/Desktop/bin/Release/net10.0/Quorvale.Desktop.dll | head -n 1)
  # A fresh data folder each run, so a second run takes the same screenshots as the first (no prompts
  # that only a returning player sees).
  rm -rf "$out/data"
  # SHOTS_SETUP names a command that prepares the fresh data folder (its one argument) before the run.
  if [ -n "${SHOTS_SETUP:-}" ]; then "$SHOTS_SETUP" "$out/data"; fi
  local run=(dotnet "$dll" --data-dir "$out/data" --script "$here/$script" "$@")
  (
    cd "$out"
    if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
      xvfb-run -a -s "-screen 0 1280x1280x24" "${run[@]}"
    else
      "${run[@]}"
    fi
  )
  ls "$out"/$pattern
}
