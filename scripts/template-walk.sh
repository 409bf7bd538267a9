#!/usr/bin/env bash
# Walks the template loop in a window under Xvfb (scripts/template-walk.script) and saves a screenshot of every
# step in shots/template-walk/ (or the folder given), with a fresh data folder so the walk starts from nothing.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-shots/template-walk}"
mkdir -p "$out"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
dotnet build -c Release src/DuneCargo.Desktop -v quiet -nologo | grep -E " error |rror\(s\)" || true
shots=()
for step in 0.7:menu-flyin-a 1.2:menu-flyin-b 2.0:menu-flyin-c 2.8:menu 6.0:levels 8.5:garage-refused \
            12.0:play 14.0:complete-doubled 17.5:levels-two-open 20.5:garage-bought 24.0:about-to-fail 46.0:failed; do
  shots+=(--screenshot "$out/${step#*:}.png" --at "${step%%:*}")
done
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/DuneCargo.Desktop/bin/Release/net10.0/DuneCargo.dll \
  --data-dir "$data" --scene MenuSample --script scripts/template-walk.script "${shots[@]}" \
  --max-seconds 47 --report "$out/report.json"
grep -E "scene|screenshot" "$data/DuneCargo.log" | sed 's/^/  /' || true
