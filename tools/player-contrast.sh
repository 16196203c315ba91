#!/usr/bin/env bash
# Measures the player's outline against every floor preset with every skin, from frames the game draws in a
# window (under a virtual X server when there is no display). Prints the table; writes it, a contact sheet and a
# few full frames into DIR (default: player-contrast). Exit 1 if any preset and skin falls below 3:1.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-player-contrast}"
dotnet build tools/PlayerContrast -c Release -warnaserror -v q -nologo >/dev/null
run=(dotnet run -c Release --no-build --project tools/PlayerContrast -- --out "$out")
if [[ -n "${DISPLAY:-}" ]]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"; fi
