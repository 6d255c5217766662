#!/usr/bin/env bash
# Saves screenshots of the shop into OUT (default ./shop-shots): in US dollars (the panel, the store's
# sheet, the settings with their remove-ads entry, a chip pack bought, a cancelled purchase's alert, ad removal bought, the shop and settings
# after it), in yen (the panel and the sheet) and with a store that did not start (the purchase-failed
# and restore-failed alerts). Extra arguments go to the program, e.g. --screen 1080x2340 --lang Japanese.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(mkdir -p "${1:-shop-shots}" && cd "${1:-shop-shots}" && pwd)
shift || true
source "$here/shots.sh"
mkdir -p "$out/usd" "$out/jpy" "$out/fail"
run_shots "$out/usd" shop-shots.txt 'shop-*.png' --seed 1 "$@"
# The other two runs start from the store file the first one's backend wrote, edited as an operator would.
store="$out/usd/data/backend/operator/store.json"
jpy() { mkdir -p "$1/backend/operator"; sed 's/"DefaultStorefront": "USD"/"DefaultStorefront": "JPY"/' "$store" >"$1/backend/operator/store.json"; }
down() { mkdir -p "$1/backend/operator"; sed 's/"FailStart": ""/"FailStart": "PurchasingUnavailable"/' "$store" >"$1/backend/operator/store.json"; }
SHOTS_SETUP=jpy run_shots "$out/jpy" shop-jpy.txt 'shop-*.png' --seed 1 "$@"
SHOTS_SETUP=down run_shots "$out/fail" shop-fail.txt 'shop-*.png' --seed 1 "$@"
