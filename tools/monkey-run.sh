#!/usr/bin/env bash
# Seeded random input over every scene and every level, headless: taps, drags, keys (Escape, Return, Space,
# Tab, arrows, Shift held), resizes between landscape and portrait, focus lost and regained. Each run is the
# built game with an input script drawn from the seed, in a fresh data folder; a run fails on a non-zero
# exit, a crash report, or an "[Error]" / "[Assert]" line in its log. Exits 1 when any run fails.
#
#   tools/monkey-run.sh [--seed N] [--frames N] [--config Debug|Release] [--no-build] [--only NAME]
#
# --seed N      the seed of the scripts and of the game's own random choices (default 1); a failing run
#               prints the command that repeats it
# --frames N    frames per run (default 900: 15 s of game time)
# --only NAME   run only this scene or level id
# Scripts, logs and data folders of failing runs are kept in .cache/monkey/.
set -uo pipefail
cd "$(dirname "$0")/.."

seed=1; frames=900; config=Debug; build=1; only=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seed) seed="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --config) config="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --only) only="$2"; shift 2 ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "monkey-run: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$seed$frames" in *[!0-9]*) echo "monkey-run: --seed and --frames take whole numbers" >&2; exit 2 ;; esac

if [ "$build" -eq 1 ]; then
  dotnet build src/Zelvik -c "$config" -v q -nologo >/dev/null || { echo "monkey-run: the build failed" >&2; exit 1; }
fi
game="src/Zelvik/bin/$config/net10.0/Zelvik.dll"
[ -f "$game" ] || { echo "monkey-run: $game not found (build first, or drop --no-build)" >&2; exit 1; }

out="$PWD/.cache/monkey"
rm -rf "$out"; mkdir -p "$out"

# Every scene by its registered name (screens/SceneNames.cs; "Level" is played through the levels below),
# and every shipped level.
scenes=$(sed -n 's/.*const string [A-Z_]* = "\([A-Za-z]*\)";.*/\1/p' src/Zelvik/screens/SceneNames.cs | grep -vx Level)
levels=$(ls src/Zelvik/Resources/Levels/*.json | sed 's#.*/##; s#\.json$##')

keys=(Escape Return Space Tab Tab UpArrow DownArrow LeftArrow RightArrow A)
sizes=("1280 720" "720 1280" "1024 768" "768 1024" "1920 1080" "600 900")

# One input script: about one command per 8 frames, drawn from bash's generator seeded for this target.
script_for() {
  local n=$((frames / 8)) i r x y x2 y2
  echo "# monkey-run seed $seed"
  for ((i = 0; i < n; i++)); do
    r=$((RANDOM % 100)); x=$((RANDOM % 100)); y=$((RANDOM % 100))
    if   [ $r -lt 30 ]; then echo "tap $x% $y%"
    elif [ $r -lt 45 ]; then x2=$((RANDOM % 100)); y2=$((RANDOM % 100)); echo "drag $x% $y% $x2% $y2% $((RANDOM % 12 + 2))"
    elif [ $r -lt 52 ]; then echo "press $x% $y%"; echo "move $(((x + 37) % 100))% $(((y + 53) % 100))%"; echo "release"
    elif [ $r -lt 72 ]; then echo "key ${keys[RANDOM % ${#keys[@]}]}"
    elif [ $r -lt 75 ]; then echo "keydown LeftShift"; echo "drag $x% $y% $(((x + 40) % 100))% $y% 6"; echo "keyup LeftShift"
    elif [ $r -lt 80 ]; then echo "resize ${sizes[RANDOM % ${#sizes[@]}]}"
    elif [ $r -lt 83 ]; then echo "focus off"; echo "frames $((RANDOM % 20 + 1))"; echo "focus on"
    else echo "frames $((RANDOM % 15 + 1))"
    fi
  done
}

failed=0; runs=0; started=$(date +%s)
# run NAME ARGS...: one headless run of the game; fails on exit code, crash report or error line.
run() {
  local name="$1"; shift
  [ -n "$only" ] && [ "$only" != "$name" ] && return 0
  local dir="$out/$name" hash
  mkdir -p "$dir/data"
  hash=$(printf '%s' "$name" | cksum | cut -d' ' -f1)
  RANDOM=$(((seed * 7919 + hash) % 32768))
  script_for >"$dir/input.txt"
  local args=(--headless --seed "$seed" --frames "$frames" --data-dir "$dir/data" --log "$dir/run.log" --input-script "$dir/input.txt" "$@")
  dotnet "$game" "${args[@]}" >"$dir/out.txt" 2>&1
  local code=$?
  runs=$((runs + 1))
  local why=""
  if [ "${1:-}" = "--scene" ] && grep -qF "Scene \"$name\" is not registered; starting" "$dir/run.log" 2>/dev/null; then
    echo "  $name: skipped (not a registered scene yet)"; rm -rf "$dir"; return 0
  fi
  [ $code -ne 0 ] && why="exit code $code"
  ls "$dir/data"/crash-*.txt >/dev/null 2>&1 && why="${why:+$why, }crash report"
  grep -qE '^\[(Error|Assert)\] ' "$dir/run.log" 2>/dev/null && why="${why:+$why, }error lines in the log"
  if [ -n "$why" ]; then
    failed=$((failed + 1))
    echo "  $name: FAILED ($why); repeat: tools/monkey-run.sh --seed $seed --frames $frames --only $name"
    grep -E '^\[(Error|Assert)\] ' "$dir/run.log" | head -5 | sed 's/^/      /'
    ls "$dir/data"/crash-*.txt >/dev/null 2>&1 && sed -n '1,12p' "$dir/data"/crash-*.txt | sed 's/^/      /'
  else
    echo "  $name: ok"; rm -rf "$dir"
  fi
}

echo "Monkey run: seed $seed, $frames frames a run"
for s in $scenes; do run "$s" --scene "$s"; done
for l in $levels; do
  RANDOM=$((seed + ${#l}))
  # One level in three also has the automatic player cutting the structures asked for, so that stages advance,
  # checkpoints save and the win screen opens under the random input.
  auto=(); [ $((RANDOM % 3)) -eq 0 ] && auto=(--autoplay win)
  run "$l" --level "$l" --difficulty $((RANDOM % 3)) --training $((RANDOM % 2)) "${auto[@]}"
done
echo "Monkey run: $runs runs, $failed failed, $(( $(date +%s) - started )) s"
[ "$failed" -eq 0 ]
