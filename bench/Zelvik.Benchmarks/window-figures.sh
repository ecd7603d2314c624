#!/usr/bin/env bash
# Speed figures of the whole game in a real 1280x720 window (Xvfb + Mesa when there is no display):
#   - start to the main menu's first frame (wall clock of a --frames 1 run, three runs),
#   - frame figures of 600-frame runs on the given levels, idle and played by the automatic player,
#   - the level load (scene start to first frame drawn, from the log's scene-load line),
#   - each run's peak memory (maximum resident set size).
# Usage: bench/Zelvik.Benchmarks/window-figures.sh [LEVEL...]
# The defaults are the heaviest stages shipped: "digestive" (its first stage is the 2D drawing with the most
# collider points) and "thoracic_skeleton" (its first stage draws the whole 3D trunk, the most triangles).
# Nothing here is a test: it prints numbers to compare against 60 frames per second and a 300 ms level load.
set -uo pipefail
cd "$(dirname "$0")/../.."
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=(digestive thoracic_skeleton)

out="$PWD/.cache/window-figures"
rm -rf "$out"
mkdir -p "$out"
dotnet build src/Zelvik -c Release -o "$out/build" -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
game="$out/build/Zelvik.dll"

xvfb_pid=
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null 2>&1 || { echo "no DISPLAY and no Xvfb (apt-get install xvfb)"; exit 1; }
  exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xvfb_pid <&3
  read -r number <&3
  export DISPLAY=":$number"
  trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
fi
timer=()
[ -x /usr/bin/time ] && timer=(/usr/bin/time -f "peak RSS %M KB, wall %e s")

# run NAME ARGS...: one run in a fresh data folder of a player who has played before.
run() {
  local name=$1; shift
  local dir="$out/$name"
  mkdir -p "$dir"
  echo '{"int":{"firstLaunch":0},"float":{},"string":{}}' >"$dir/prefs.json"
  local start end
  start=$(date +%s.%N)
  "${timer[@]}" dotnet "$game" --data-dir "$dir" --log "$dir/run.log" "$@" >"$dir/out.txt" 2>&1
  end=$(date +%s.%N)
  printf '%-28s wall %6.3f s  %s\n' "$name" "$(echo "$end - $start" | bc)" "$(grep -o 'peak RSS [0-9]* KB' "$dir/out.txt")"
  grep -hE 'Scene "[A-Za-z]+" loaded|Frame work time' "$dir/out.txt" | sed 's/^/    /'
}

echo "Start to the first menu frame (--frames 1):"
for i in 1 2 3; do run "menu-$i" --frames 1; done
echo
for level in "${levels[@]}"; do
  echo "Level $level, 600 frames:"
  run "$level" --level "$level" --frames 600 --screenshot "$out/$level.png"
  run "$level-autoplay" --level "$level" --autoplay --frames 600 --screenshot "$out/$level-autoplay.png"
  echo
done
echo "Runs, logs and screenshots: $out"
