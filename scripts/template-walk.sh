#!/usr/bin/env bash
# Walks the template loop in a window under Xvfb and saves a screenshot of every step, with a fresh data folder so
# the walk starts from nothing: by mouse (scripts/template-walk.script) into shots/template-walk/, or with
# "keys" by keyboard alone (scripts/template-walk-keys.script) into shots/template-walk-keys/.
#   scripts/template-walk.sh [keys] [FOLDER]
set -euo pipefail
cd "$(dirname "$0")/.."
script=scripts/template-walk.script
steps="0.7:menu-flyin-a 1.2:menu-flyin-b 2.0:menu-flyin-c 2.8:menu 6.0:levels 8.5:garage-refused 12.0:play 15.0:video 29.8:complete-doubled 33.0:levels-two-open 36.0:garage-bought 39.5:about-to-fail 61.5:failed"
end=62
if [ "${1:-}" = keys ]; then
  shift
  script=scripts/template-walk-keys.script
  steps="2.0:menu 4.5:levels 7.5:garage-refused 12.0:play 16.0:video 30.5:complete-doubled 33.5:levels-two-open 36.5:garage-bought 40.5:about-to-fail 63.0:failed"
  end=64
  out="${1:-shots/template-walk-keys}"
else
  out="${1:-shots/template-walk}"
fi
mkdir -p "$out"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
dotnet build -c Release src/DuneCargo.Desktop -v quiet -nologo | grep -E " error |rror\(s\)" || true
# A first launch on the same folder: splash, loading scene, the agreement and the advertising consent accepted with
# Enter (so rewarded videos can play), the menu.
printf '0.3 key Space tap\n1.8 key Return tap\n2.6 key Return tap\n3.4 key Return tap\n' > "$data/first-launch.txt"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/DuneCargo.Desktop/bin/Release/net10.0/DuneCargo.dll \
  --data-dir "$data" --script "$data/first-launch.txt" --max-seconds 6 > /dev/null
shots=()
for step in $steps; do
  shots+=(--screenshot "$out/${step#*:}.png" --at "${step%%:*}")
done
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/DuneCargo.Desktop/bin/Release/net10.0/DuneCargo.dll \
  --data-dir "$data" --scene MenuSample --script "$script" "${shots[@]}" \
  --max-seconds "$end" --report "$out/report.json"
grep -E "scene .* loaded|video|consent" "$data/DuneCargo.log" | sed 's/^/  /' || true
