#!/usr/bin/env bash
# Speed and memory figures of the whole game in a real 1280x720 window (Xvfb + Mesa when there is no display),
# side by side with bench/BareRaylib (Raylib-cs alone drawing the same scene: the 1920x1080 level background,
# 20 labels and the lit 34,632-triangle trunk), as medians over ROUNDS interleaved rounds and as ratios:
#   - the hit test per physics step on the largest 2D and 3D stages (BenchmarkDotNet, LevelBenchmarks.HitTest),
#   - start to the first menu frame, and start to the menu showing its translated caption (wall clock of a run
#     of 1 and of 3 frames; the bare program: 1 and 3 frames of its scene),
#   - the level load from the level list (scene start to first frame, from the log's scene-load line; the first
#     level of the run, opened by hovering over and clicking its button in the list),
#   - unpaced frame intervals (ZELVIK_UNPACED=1: no vsync, no pacing) of 600-frame runs under the automatic player,
#   - each run's peak resident memory.
# Usage: bench/Zelvik.Benchmarks/window-figures.sh [LEVEL2D LEVEL3D]
#   ROUNDS=N (default 5); NO_BENCH=1 skips the BenchmarkDotNet hit test; PLAIN_BUILD=1 measures "dotnet build"
#   output instead of the ReadyToRun publish;
#   FIGURES_OUT=DIR writes the runs there instead of .cache/window-figures;
#   GAME_TREE=DIR measures the game built from another checkout (e.g. the tree before a change), the bare
#   program and this script staying the same.
# Nothing here is a test: it prints numbers to compare against the targets of a 60 fps game.
set -uo pipefail
cd "$(dirname "$0")/../.."
here="$PWD"
level2d=${1:-digestive}
level3d=${2:-thoracic_skeleton}
rounds=${ROUNDS:-5}
tree=${GAME_TREE:-$here}

out="${FIGURES_OUT:-$here/.cache/window-figures}"
rm -rf "$out"
mkdir -p "$out"
# The game as a release would ship it: published ReadyToRun (compiled ahead, so the first frames of each scene
# do not wait for the JIT); PLAIN_BUILD=1 measures the plain "dotnet build" output instead.
if [ -n "${PLAIN_BUILD:-}" ]; then
  dotnet build "$tree/src/Zelvik" -c Release -o "$out/build" -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
else
  dotnet publish "$tree/src/Zelvik" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$out/build" -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
fi
dotnet build "$here/bench/BareRaylib" -c Release -o "$out/bare" -v q -nologo >"$out/bare-build.txt" 2>&1 || { cat "$out/bare-build.txt"; exit 1; }
game="$out/build/Zelvik.dll"
bare="$out/bare/BareRaylib.dll"
resources="$out/build/Resources"

xvfb_pid=
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null 2>&1 || { echo "no DISPLAY and no Xvfb (apt-get install xvfb)"; exit 1; }
  exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xvfb_pid <&3
  read -r number <&3
  export DISPLAY=":$number"
  trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
fi
[ -x /usr/bin/time ] || { echo "needs /usr/bin/time (apt-get install time)"; exit 1; }

# Where the level list stand-in puts a level's button (4 columns, 300 x 70 units apart, centred in a canvas
# whose shorter side is 750 units), in the list's order: top categories by numOrder, each one's levels by
# numOrder, then its sub-categories' levels.
button() {
  python3 - "$resources" "$1" <<'EOF'
import json, os, sys
root, wanted = sys.argv[1], sys.argv[2]
def load(kind, name):
    with open(os.path.join(root, kind, name + ".json")) as f: return json.load(f)
cats = [json.load(open(os.path.join(root, "Categories", f))) for f in sorted(os.listdir(os.path.join(root, "Categories"))) if f.endswith(".json")]
order = []
for c in sorted((c for c in cats if c.get("parent") is None), key=lambda c: c["numOrder"]):
    for group in [c] + [load("Categories", s) for s in c.get("categories", [])]:
        order += sorted((load("Levels", l) for l in group["levels"]), key=lambda l: l["numOrder"])
i = [l["id"] for l in order].index(wanted)
print(f"{1280 / 720 * 750 / 2 - 450 + (i % 4) * 300:.1f} {375 + 230 - (i // 4) * 70:.1f}")
EOF
}

# run NAME ARGS...: one game run in a fresh data folder of a player who has played before.
run() {
  local name=$1; shift
  local dir="$out/runs/$name"
  mkdir -p "$dir"
  echo '{"int":{"firstLaunch":0},"float":{},"string":{}}' >"$dir/prefs.json"
  local start end
  start=$(date +%s.%N)
  /usr/bin/time -f "peak RSS %M KB" dotnet "$game" --data-dir "$dir" --log "$dir/run.log" "$@" >"$dir/out.txt" 2>&1
  end=$(date +%s.%N)
  echo "wall $(echo "($end - $start) * 1000" | bc) ms" >>"$dir/out.txt"
}

# bare NAME ARGS...: one run of the bare program.
bare() {
  local name=$1; shift
  local dir="$out/runs/$name"
  mkdir -p "$dir"
  local start end
  start=$(date +%s.%N)
  /usr/bin/time -f "peak RSS %M KB" dotnet "$bare" --resources "$resources" "$@" >"$dir/out.txt" 2>&1
  end=$(date +%s.%N)
  echo "wall $(echo "($end - $start) * 1000" | bc) ms" >>"$dir/out.txt"
}

# A script that hovers over a level's button in the list for half a second, then clicks it.
list_script() {
  read -r x y < <(button "$1")
  printf 'frames 10\nmove %s %s\nwait 0.5\ntap %s %s\nframes 90\nquit\n' "$x" "$y" "$x" "$y" >"$out/list-$1.txt"
}
list_script "$level2d"
list_script "$level3d"

echo "Measuring $rounds rounds (game from $tree, $([ -n "${PLAIN_BUILD:-}" ] && echo plain build || echo ReadyToRun publish))..."
for r in $(seq 1 "$rounds"); do
  run "menu1-$r" --frames 1
  bare "bare-menu1-$r" --frames 1 --scene 2d
  run "menu3-$r" --frames 3
  bare "bare-menu3-$r" --frames 3 --scene 2d
  for level in "$level2d" "$level3d"; do
    run "list-$level-$r" --scene LevelList --input-script "$out/list-$level.txt" --frames 400
    ZELVIK_UNPACED=1 run "play-$level-$r" --level "$level" --autoplay --frames 600
  done
  ZELVIK_UNPACED=1 bare "bare-3d-$r" --frames 600
  ZELVIK_UNPACED=1 bare "bare-2d-$r" --frames 600 --scene 2d
  echo "  round $r done"
done
run "shot-$level3d" --level "$level3d" --frames 120 --screenshot "$out/$level3d.png"
run "shot-$level2d" --level "$level2d" --frames 120 --screenshot "$out/$level2d.png"

hit=""
if [ -z "${NO_BENCH:-}" ]; then
  (cd "$tree" && dotnet run -c Release --project bench/Zelvik.Benchmarks -- --filter '*LevelBenchmarks.HitTest*' --job short \
    --artifacts "$out/bdn") >"$out/bench.txt" 2>&1
  hit="$out/bench.txt"
fi

python3 - "$out/runs" "$rounds" "$level2d" "$level3d" "$hit" <<'EOF'
import os, re, statistics, sys
runs, rounds, l2, l3, hit = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4], sys.argv[5]
def text(name):
    p = os.path.join(runs, name, "out.txt")
    return open(p, errors="replace").read() if os.path.exists(p) else ""
def values(prefix, pattern, group=1):
    out = []
    for r in range(1, rounds + 1):
        m = re.search(pattern, text(f"{prefix}-{r}"))
        if m: out.append(float(m.group(group)))
    return out
def med(v): return statistics.median(v) if v else float("nan")
WALL = r"wall ([\d.]+) ms"
RSS = r"peak RSS (\d+) KB"
INTERVAL = r"frame interval: mean ([\d.]+) ms, p95 ([\d.]+) ms"
LOAD = r'Scene "Level" loaded: built in [\d.]+ ms, first frame drawn ([\d.]+) ms'
BARE_LOAD = r"loaded and first frame drawn in ([\d.]+) ms"
rows = []
def row(figure, game, bare, unit, fmt="{:.1f}"):
    g, b = med(game), med(bare)
    ratio = f"{g / b:.2f}x" if b == b and b > 0 and g == g else "-"
    rows.append((figure, (fmt.format(g) + " " + unit) if g == g else "-", (fmt.format(b) + " " + unit) if b == b else "-", ratio))
if hit and os.path.exists(hit):
    t = open(hit, errors="replace").read()
    for lvl in (l2, l3):
        m = re.search(r"\|\s*HitTest\s*\|\s*" + lvl + r"\s*\|\s*([\d.,]+) (us|ns|ms)", t)
        if m:
            v = float(m.group(1).replace(",", "")) * {"ns": 0.001, "us": 1, "ms": 1000}[m.group(2)]
            rows.append((f"hit test per physics step, {lvl}", f"{v:.2f} us", "-", "-"))
row("start to the first menu frame (wall, 1 frame)", values("menu1", WALL), values("bare-menu1", WALL), "ms", "{:.0f}")
row("start to the translated menu caption (wall, 3 frames)", values("menu3", WALL), values("bare-menu3", WALL), "ms", "{:.0f}")
for lvl in (l2, l3):
    row(f"level load from the list, {lvl}", values(f"list-{lvl}", LOAD), values("bare-3d", BARE_LOAD), "ms", "{:.0f}")
for lvl, b in ((l2, "bare-3d"), (l3, "bare-3d")):
    row(f"peak memory, {lvl} (played)", [v / 1024 for v in values(f"play-{lvl}", RSS)], [v / 1024 for v in values(b, RSS)], "MB", "{:.0f}")
for lvl, kind in ((l3, "3D"), (l2, "2D")):
    row(f"{kind} stage frame, unpaced mean, {lvl}", values(f"play-{lvl}", INTERVAL), values("bare-3d", INTERVAL), "ms", "{:.2f}")
    row(f"{kind} stage frame, unpaced p95, {lvl}", values(f"play-{lvl}", INTERVAL, 2), values("bare-3d", INTERVAL, 2), "ms", "{:.2f}")
row("bare program without the model, unpaced mean", [], values("bare-2d", INTERVAL), "ms", "{:.2f}")
w = [max(len(r[i]) for r in rows + [("figure", "game", "bare", "ratio")]) for i in range(4)]
print()
print(f"Medians of {rounds} rounds; the bare program's load, memory and frame are those of its full scene.")
for r in [("figure", "game", "bare", "game/bare")] + rows:
    print(f"{r[0]:<{w[0]}}  {r[1]:>{w[1]}}  {r[2]:>{w[2]}}  {r[3]:>9}")
EOF
echo
echo "Runs, logs and screenshots: $out"
