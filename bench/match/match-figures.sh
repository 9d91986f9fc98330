#!/usr/bin/env bash
# Reproduces the match figures: a headless --fast host match with the four bots (game seconds
# simulated per wall-clock second, frame work p50 and p99 from the report), and the window's
# frame rate under Xvfb while a match is hosted.
#
#   bench/match/match-figures.sh [GAME_SECONDS] [WINDOW_FRAMES] [SEED]
#
# The seed fixes the bots' names, outfits and start positions, so the headless match (stepped in
# game time) plays the same way on every run with the same seed; kills per minute compare code.
#
# Needs dotnet, python3 and (for the window part) xvfb-run. Builds Release first.
set -euo pipefail

game_seconds="${1:-600}"
window_frames="${2:-1200}"
seed="${3:-1}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"

# --port 0: the host takes any free port itself, so no other program can take it first.
"$zentari" --headless --fast --host --port 0 --seed "$seed" --duration "$game_seconds" \
  --report "$work/headless.json" --settings-dir "$work/headless" >/dev/null
python3 - "$work/headless.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
rate = r["gameSeconds"] / r["realSeconds"]
kills_per_minute = len(r["kills"]) / (r["gameSeconds"] / 60)
print(f"headless --fast: {r['gameSeconds']:.0f} game s in {r['realSeconds']:.2f} wall s = {rate:.0f} game s per s; "
      f"frameMs p50 {r['frameTimeMs']['p50']} p99 {r['frameTimeMs']['p99']} max {r['frameTimeMs']['max']}; "
      f"{r['frames']} frames, {len(r['kills'])} kills ({kills_per_minute:.1f} per minute), {len(r['matches'])} matches")
PY

if command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "$zentari" --host --port 0 --seed "$seed" --frames "$window_frames" \
    --report "$work/window.json" --settings-dir "$work/window" >/dev/null 2>&1
  python3 - "$work/window.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
s = r.get("steadyFps", {})
print(f"window under Xvfb: {s.get('median')} fps median, {s.get('min')} fps lowest second over {s.get('seconds')} s; "
      f"frame work p50 {r['frameTimeMs']['p50']} ms p99 {r['frameTimeMs']['p99']} ms")
PY
else
  echo "xvfb-run not found: window figures skipped"
fi
