#!/bin/bash
# Screenshots of the settings, outfits and upgrades screens in several languages, opened by keys alone
# (so the focus ring shows), written to docs/screens. Needs a display: run it under
#   xvfb-run -a -s "-screen 0 1280x1280x24" tools/Screens/menus.sh [languages...]
set -euo pipefail
repo=$(cd "$(dirname "$0")/../.." && pwd)
game="$repo/src/Beanstead/bin/Release/net10.0/Beanstead.dll"
out="$repo/docs/screens"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
languages=("$@")
[ ${#languages[@]} -eq 0 ] && languages=(en de ru jp th)

taps() { # key time ... -> one keyDown and keyUp line per pair
  while [ $# -gt 0 ]; do
    printf '{"time": %s, "keyDown": "%s"}\n{"time": %s, "keyUp": "%s"}\n' "$2" "$1" "$(echo "$2 + 0.05" | bc)" "$1"
    shift 2
  done
}
hold() { # key from to
  printf '{"time": %s, "keyDown": "%s"}\n{"time": %s, "keyUp": "%s"}\n' "$2" "$1" "$3" "$1"
}

# A data folder past the first café's opening purchases (the recorded run's first seconds buy the café, the
# register and the machine), with the upgrades spot that comes later in the story already out, so the screens
# open over a quiet café and the spot is there to walk to.
python3 - "$repo/tests/Beanstead.Tests/frame/fixtures/recorded-run/first-cafe-five-minutes.jsonl" > "$work/intro.jsonl" <<'PY'
import json, sys
for line in open(sys.argv[1]):
    if json.loads(line)["time"] < 24:
        sys.stdout.write(line)
PY
dotnet "$game" --headless --data-dir "$work/base" --seconds 26 --script "$work/intro.jsonl" > /dev/null
python3 - "$work/base/Progress.json" <<'PY'
import json, sys
path = sys.argv[1]
document = json.load(open(path))
for openable in document["Data"]["Openables"]:
    if openable["Id"] == 3104:  # the upgrades spot
        openable["IsOpened"] = True
json.dump(document, open(path, "w"))
PY
rm -f "$work/base/Progress.json.bak"

# The gear by Tab, the window row's arrow by Right.
taps Tab 3.0 Enter 3.4 Right 4.2 > "$work/settings.jsonl"
# The outfits button is the HUD's second stop.
taps Tab 3.0 Tab 3.3 Enter 3.7 Right 4.6 > "$work/outfits.jsonl"
# Walk round the bin to the upgrade spot, then across to the barista's tab.
{ hold S 3.0 3.45; hold A 3.5 4.6; hold W 4.65 5.0; } > "$work/walk.jsonl"
{ cat "$work/walk.jsonl"; taps Right 7.0 Right 7.3 Enter 7.6; } > "$work/upgrades.jsonl"

shoot() { # language script seconds file [width height]
  local dir="$work/run-$1"
  rm -rf "$dir"
  cp -r "$work/base" "$dir"
  rm -f "$dir/Settings.json.bak"
  python3 - "$dir" "$1" "${5:-1280}" "${6:-720}" <<'PY'
import json, sys
folder, language, width, height = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
settings = json.load(open(folder + '/Settings.json'))
settings['SelectedLanguage'] = language
json.dump(settings, open(folder + '/Settings.json', 'w'), separators=(',', ':'))
desktop = json.load(open(folder + '/desktop.json'))
desktop['window'] = {'width': width, 'height': height, 'fullscreen': False, 'frameRateCap': 60}
json.dump(desktop, open(folder + '/desktop.json', 'w'))
PY
  dotnet "$game" --data-dir "$dir" --seconds "$3" --script "$2" --screenshot "$out/$4" > /dev/null 2>&1
}

for language in "${languages[@]}"; do
  suffix=$([ "$language" = en ] && echo "" || echo "-$language")
  shoot "$language" "$work/settings.jsonl" 5.0 "settings$suffix.png"
  shoot "$language" "$work/outfits.jsonl" 5.4 "outfits$suffix.png"
  shoot "$language" "$work/upgrades.jsonl" 8.5 "upgrades$suffix.png"
done
shoot en "$work/walk.jsonl" 7.5 upgrades-machines.png
shoot en "$work/settings.jsonl" 5.0 settings-portrait.png 720 1280
