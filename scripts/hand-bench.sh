#!/usr/bin/env bash
# The hand evaluator beside a peer evaluator on the same hand file, one core each:
#   scripts/hand-bench.sh [PEER_DIR] [HANDS_FILE]
# PEER_DIR holds the peer's run.sh (it builds the peer, writes a million random hands when no file is
# given, and prints its hands a second and category counts); the game's figures follow for the same
# file. Nothing of the peer enters this tree.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
peer=${1:-$root/../shared/peers/phevaluator}
hands=${2:-${TMPDIR:-/tmp}/peer-phevaluator/hands.bin}
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
bash "$peer/run.sh" ${2:+"$hands"}
dotnet build "$root/tools/Bench" -c Release -v q -nologo >/dev/null
taskset -c 2 dotnet "$root/tools/Bench/bin/Release/net10.0/Quorvale.Bench.dll" --hands "$hands"
