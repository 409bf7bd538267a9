#!/usr/bin/env bash
# Builds the program (Release) and races every level and every layout headless; see simulate-races.py.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/DuneCargo.Desktop -v quiet -nologo | grep -E "error|Error" || true
exec python3 scripts/simulate-races.py "$@"
