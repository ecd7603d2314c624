#!/usr/bin/env bash
# Regenerates docs/screens/ from the game's own screenshots: every screen and panel, landscape (1280x720) and
# portrait (720x1280), each run in a fresh data folder with seeded preferences and an input script. Runs under
# Xvfb when there is no display. Needs ImageMagick's `convert` to shrink the pictures to half size.
#
#   tools/screen-pictures.sh [--no-build]
set -uo pipefail
cd "$(dirname "$0")/.."

build=1
[ "${1:-}" = "--no-build" ] && build=0
if [ "$build" -eq 1 ]; then
  dotnet build src/Zelvik -c Release -v q -nologo >/dev/null || { echo "screen-pictures: the build failed" >&2; exit 1; }
fi
game="src/Zelvik/bin/Release/net10.0/Zelvik.dll"
[ -f "$game" ] || { echo "screen-pictures: $game not found (build first, or drop --no-build)" >&2; exit 1; }
command -v convert >/dev/null || { echo "screen-pictures: ImageMagick's convert is needed" >&2; exit 1; }

out="$PWD/docs/screens"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

wrap=()
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 1920x1080x24"); fi

# shot NAME SCENE PREFS-STRINGS PREFS-INTS LANDSCAPE-SCRIPT [PORTRAIT-SCRIPT]: scripts are input-script lines
# separated by ";" (the portrait one defaults to the landscape one).
shot() {
  local name="$1" scene="$2" strings="$3" ints="$4" landscape="$5" portrait="${6:-$5}"
  for orientation in landscape portrait; do
    local lines="$landscape"
    [ "$orientation" = portrait ] && lines="$portrait"
    local dir="$work/$name-$orientation" extra=()
    mkdir -p "$dir"
    [ "$orientation" = portrait ] && extra=(--portrait)
    printf '{"int":{"firstLaunch":0,"difficulty":1%s},"float":{},"string":{"language":"EN"%s}}' "$ints" "$strings" > "$dir/prefs.json"
    { echo "$lines" | tr ';' '\n'; echo "screenshot $dir/shot.png"; echo "quit"; } > "$dir/input.txt"
    if "${wrap[@]}" dotnet "$game" --data-dir "$dir" --scene "$scene" --input-script "$dir/input.txt" \
        --frames 4000 "${extra[@]}" >"$dir/out.txt" 2>&1 && [ -s "$dir/shot.png" ]; then
      convert "$dir/shot.png" -resize 50% -strip "$out/$name-$orientation.png"
      echo "  $name ($orientation)"
    else
      echo "  $name ($orientation) FAILED: $(tail -3 "$dir/out.txt")" >&2
    fi
  done
}

echo "Screens into docs/screens/:"
shot menu MenuStart "" "" "wait 2"
shot settings MenuStart "" "" "wait 2;tap 29% 59%;wait 1" "wait 2;tap 50% 77%;wait 1"
shot difficulty MenuStart "" "" "wait 2;tap 14% 59%;wait 1" "wait 2;tap 23% 77%;wait 1"
shot categories SelectionCategory ',"category":"upper_limb"' "" "wait 2"
shot levels SelectionLevel ',"category":"heart"' "" "wait 2"
shot level Level ',"level":"heart_front"' "" "wait 6"
shot win Win ',"level":"heart_front"' ',"score":3800' "wait 3"
shot lose Lose ',"level":"heart_front","stage-phase":"s1-left_ventricle"' "" "wait 3"
shot credits Credits "" "" "wait 3"
