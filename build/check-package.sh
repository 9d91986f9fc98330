#!/usr/bin/env bash
# Checks that the Linux package plays on a machine without .NET: builds it with build/package.sh,
# unpacks it into an empty folder and runs what it holds with an empty PATH and no SDK reachable:
#   --version of both programs; a headless host match with --report; the packaged relay with a
#   headless --quick-play pair through it, host and member agreeing on the room; the settings
#   and log where the README says; and, when Xvfb is there, a screenshot of the game's window.
# Exit codes: 0 every check passed, 1 a check failed, 3 the package could not be built because
# the runtime packs it needs are neither in the package cache nor reachable (an offline machine):
# that is no failure of the game, and no pass either.
# Each step is bounded; the whole check takes about a minute once the packs are cached.
set -uo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
rid=linux-x64
display_number=19
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
name="zentari-$version-$rid"
work="$(mktemp -d -t zentari-package-check-XXXXXX)"
pids=()
failed=0

# Background programs are started through `spawn`, so each pid here is that of their `timeout`,
# which hands a TERM on to the program and ends with it.
cleanup() {
  for pid in "${pids[@]}"; do
    kill -TERM "$pid" 2>/dev/null
  done
  for pid in "${pids[@]}"; do
    # The relay shuts down gracefully within a few seconds; whatever is left after that is ended.
    for _ in $(seq 150); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$pid" 2>/dev/null; then
      for child in $(pgrep -P "$pid"); do kill -9 "$child" 2>/dev/null; done
      kill -9 "$pid" 2>/dev/null
    fi
  done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 1' TERM INT

ok() { printf 'ok - %s\n' "$*"; }
not_ok() { printf 'not ok - %s\n' "$*"; failed=$((failed + 1)); }
# Polls for a line in a file for up to $2 seconds.
wait_for() {
  local file="$1" limit="$2" pattern="$3" waited=0
  while ! grep -qE "$pattern" "$file" 2>/dev/null; do
    ((waited >= limit * 10)) && return 1
    sleep 0.1
    waited=$((waited + 1))
  done
}

# The restore alone tells a missing runtime pack (offline, empty cache) from a build that fails.
echo "== restoring the $rid runtime packs"
# The packs of the kind of build build/package.sh will make: natively compiled where a C compiler
# is there, else trimmed single files with ReadyToRun code.
restore_kind=aot
restore_props=(-p:PublishAot=true)
if [ "${ZENTARI_PACKAGE_AOT:-1}" = 0 ] || ! { command -v clang || command -v gcc; } >/dev/null 2>&1; then
  restore_kind=single-file
  restore_props=(-p:PublishTrimmed=true -p:PublishReadyToRun=true)
fi
restore_rc=0
for project in src/Zentari.Desktop/Zentari.Desktop.csproj src/Zentari.RelayServer/Zentari.RelayServer.csproj; do
  timeout 300 dotnet restore "$project" -r "$rid" "${restore_props[@]}" \
    --artifacts-path "$root/artifacts/.build/$rid-$restore_kind" -nologo -v q >>"$work/restore.log" 2>&1 || restore_rc=$?
  ((restore_rc)) && break
done
if ((restore_rc)); then
  # Packs that are not found, a registry that refuses or does not answer (the timeout): offline.
  if ((restore_rc == 124)) || grep -qE 'NU1101|NU1102|NU1103|NU1301|Unable to load the service index|Unable to find package' "$work/restore.log"; then
    grep -E 'error' "$work/restore.log" | head -n 5
    echo "package check skipped: the $rid runtime packs cannot be restored here (no package registry and not in the cache)"
    exit 3
  fi
  cat "$work/restore.log"
  echo "not ok - the package's restore failed"
  exit 1
fi

echo "== building the package"
if ! timeout 900 build/package.sh "$rid"; then
  echo "not ok - build/package.sh $rid failed"
  exit 1
fi

# An empty folder, a home of its own, and a PATH with nothing on it: no dotnet to fall back on.
mkdir -p "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "artifacts/$name.tar.gz"
app="$work/unpacked/$name"
# Where it can (as root, with mount namespaces), every packaged program runs with the machine's
# .NET installation covered by an empty folder, so not even a stray absolute path could reach it.
hide=()
dotnet_home=""
command -v dotnet >/dev/null 2>&1 && dotnet_home="$(dirname "$(readlink -f "$(command -v dotnet)")")"
if [ -n "$dotnet_home" ] && unshare -m sh -c 'mount -t tmpfs none "$0"' "$dotnet_home" 2>/dev/null; then
  hide=(unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_home")
  echo "(the packaged programs run with $dotnet_home hidden)"
fi

# run SECONDS PROGRAM ARGS...: bounded, with a bare environment.
run() {
  local limit="$1"
  shift
  timeout "$limit" "${hide[@]}" env -i HOME="$work/home" PATH="$work/empty-path" DOTNET_ROOT="$work/no-dotnet" ${DISPLAY_FOR_RUN:+DISPLAY="$DISPLAY_FOR_RUN"} "$@"
}
# spawn SECONDS PROGRAM ARGS... &: the same in the background; the subshell becomes the timeout,
# so $! is the pid that cleanup stops.
spawn() {
  local limit="$1"
  shift
  exec timeout "$limit" "${hide[@]}" env -i HOME="$work/home" PATH="$work/empty-path" DOTNET_ROOT="$work/no-dotnet" ${DISPLAY_FOR_RUN:+DISPLAY="$DISPLAY_FOR_RUN"} "$@"
}

for program in zentari zentari-relay; do
  line="$(run 20 "$app/$program" --version 2>&1)"
  if [ "$line" = "$program $version" ]; then ok "$program --version says '$line'"; else not_ok "$program --version said '$line'"; fi
done

# A headless bot match that writes its report, with the player's settings read from and the log
# written to ~/.config/zentari, where the README says.
mkdir -p "$work/home/.config/zentari"
printf '{ "playerName": "Zoë Check", "outfitType": "Frog", "musicVolume": 0.25, "sfxVolume": 0.5 }\n' >"$work/home/.config/zentari/settings.json"
report="$work/host.json"
# On any free port (another program may hold the default one); the log says which it got.
if run 120 "$app/zentari" --headless --fast --host --port 0 --seed 19 --duration 45 --match-time 30 --report "$report" >"$work/host.log" 2>&1 &&
  python3 - "$report" <<'PY'; then
import json, sys
report = json.load(open(sys.argv[1]))
matches = report["matches"]
assert report["exitCode"] == 0, report["exitCode"]
assert matches and len(matches[0]["scores"]) >= 5, matches
assert any(s["name"] == "Zoë Check" and not s["isBot"] for s in matches[0]["scores"]), "the stored player name was not used"
PY
  ok "a headless host match on UDP port $(grep -oE 'listening on UDP port [0-9]+' "$work/host.log" | head -n 1 | grep -oE '[0-9]+$') ran and reported $(python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(len(r["matches"]), "match(es),", sum(s["score"] for s in r["matches"][0]["scores"]), "points in the first, the stored player name playing")' "$report")"
else
  tail -n 20 "$work/host.log"
  not_ok "the headless host match"
fi
if grep -q 'Settings read from .*/.config/zentari/settings.json' "$work/home/.config/zentari/zentari.log" 2>/dev/null; then
  ok "settings read from ~/.config/zentari/settings.json and the log written to ~/.config/zentari/zentari.log"
else
  not_ok "no log in ~/.config/zentari, or the settings were not read from there"
fi

# The desktop entry: installed for a user, it starts the unpacked game by its full path.
data="$work/data"
# (a shell script of system tools: it runs with the ordinary PATH)
if timeout 20 env HOME="$work/home" XDG_DATA_HOME="$data" /bin/sh "$app/install-desktop-entry.sh" >"$work/desktop.log" 2>&1 &&
  grep -qx "Exec=\"$app/zentari\"" "$data/applications/zentari.desktop" &&
  grep -qx "Icon=$data/icons/hicolor/256x256/apps/zentari.png" "$data/applications/zentari.desktop" &&
  [ -s "$data/icons/hicolor/256x256/apps/zentari.png" ]; then
  ok "install-desktop-entry.sh wrote a desktop entry for $app/zentari with its icon"
else
  cat "$work/desktop.log" "$data/applications/zentari.desktop" 2>/dev/null
  not_ok "the desktop entry"
fi

# The packaged relay on a free port, serving a game-info document; then a quick-play pair through it.
password="check-$RANDOM$RANDOM"
printf '{ "relayIp": "127.0.0.1", "password": "%s", "version": "%s", "news": "package check" }\n' "$password" "$version" >"$work/gameinfo.json"
spawn 300 "$app/zentari-relay" --bind 127.0.0.1 --port 0 --password "$password" --game-info-file "$work/gameinfo.json" >"$work/relay.log" 2>&1 &
pids+=($!)
if wait_for "$work/relay.log" 20 'udp://127\.0\.0\.1:[0-9]+'; then
  port="$(grep -oE 'udp://127\.0\.0\.1:[0-9]+' "$work/relay.log" | head -n 1 | cut -d: -f3)"
  url="http://127.0.0.1:$port/uc?export=download&id=zentari"
  if python3 - "$port" <<'PY'; then
import sys, urllib.request
base = f"http://127.0.0.1:{sys.argv[1]}"
assert urllib.request.urlopen(base + "/healthz", timeout=10).read().strip() == b"ok"
assert b"zentari_relay_rooms" in urllib.request.urlopen(base + "/metrics", timeout=10).read()
PY
    ok "the packaged relay answers /healthz and /metrics"
  else
    not_ok "the packaged relay's /healthz or /metrics"
  fi
  spawn 90 "$app/zentari" --headless --quick-play --force-relay --port 0 --game-info-url "$url" --duration 20 --report "$work/a.json" --settings-dir "$work/a" >"$work/a.log" 2>&1 &
  host_pid=$!
  pids+=("$host_pid")
  # The member starts once the first game hosts, so that the pair meets in one room.
  if wait_for "$work/a.log" 60 'Online: host of room'; then
    run 90 "$app/zentari" --headless --quick-play --port 0 --game-info-url "$url" --duration 8 --report "$work/b.json" --settings-dir "$work/b" >"$work/b.log" 2>&1
    member_rc=$?
    wait "$host_pid"
    host_rc=$?
    if ((host_rc == 0 && member_rc == 0)) && python3 - "$work/a.json" "$work/b.json" <<'PY'; then
import json, sys
host, member = (json.load(open(p))["online"] for p in sys.argv[1:3])
assert host["role"] == "host" and member["role"] == "member", (host, member)
assert host["roomId"] == member["roomId"], (host, member)
PY
      ok "a quick-play pair met through the packaged relay in room $(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["online"]["roomId"])' "$work/a.json")"
    else
      tail -n 15 "$work/a.log" "$work/b.log"
      not_ok "the quick-play pair (host exit $host_rc, member exit $member_rc)"
    fi
  else
    tail -n 20 "$work/a.log"
    not_ok "the first quick-play game did not host a room"
  fi
else
  cat "$work/relay.log"
  not_ok "the packaged relay did not say where it listens"
fi

# The window under Xvfb on display :19 (or, when another run holds :19, on one Xvfb picks), with
# the packaged game's own assets and icon.
if command -v Xvfb >/dev/null 2>&1; then
  if [ -e "/tmp/.X$display_number-lock" ]; then
    timeout 300 Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
    display_number="$(tr -dc 0-9 <"$work/display")"
  else
    timeout 300 Xvfb ":$display_number" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    pids+=($!)
  fi
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$display_number" ] && break; sleep 0.1; done
  shot="$root/artifacts/package-window.png"
  rm -f "$shot"
  # The packaged relay's document, so that the window starts no relay of its own on a shared port.
  DISPLAY_FOR_RUN=":$display_number" spawn 60 "$app/zentari" --frames 240 --port 0 --screenshot "$shot" --settings-dir "$work/window" \
    --game-info-url "${url:-http://127.0.0.1:9/}" >"$work/window.log" 2>&1 &
  window_pid=$!
  pids+=("$window_pid")
  title=""
  if command -v xwininfo >/dev/null 2>&1; then
    for _ in $(seq 100); do
      title="$(DISPLAY=":$display_number" xwininfo -root -tree 2>/dev/null | grep -oE '"Zentari[^"]*"' | head -n 1)"
      [ -n "$title" ] && break
      sleep 0.1
    done
  fi
  wait "$window_pid"
  if [ -s "$shot" ] && [ "$(stat -c %s "$shot")" -gt 20000 ]; then
    ok "the packaged game's window drew its menu ($shot)"
  else
    tail -n 20 "$work/window.log"
    not_ok "no screenshot of the packaged game's window"
  fi
  if command -v xwininfo >/dev/null 2>&1; then
    if [ "$title" = "\"Zentari $version\"" ]; then ok "the window is titled $title"; else not_ok "the window title was '${title}', not \"Zentari $version\""; fi
  fi
else
  echo "(no Xvfb: the window screenshot is left out)"
fi

if ((failed)); then
  echo "package check: $failed check(s) failed"
  exit 1
fi
echo "package check: every check passed"
