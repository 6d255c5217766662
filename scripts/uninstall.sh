#!/usr/bin/env bash
# Removes what scripts/install.sh installed; the player's data, log and cache stay.
exec "$(dirname "$0")/install.sh" --uninstall "$@"
