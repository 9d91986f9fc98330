#!/usr/bin/env bash
# Runs the whole test suite N times, two runs at a time, each on a fresh clone of one commit, and
# prints how each run went and the passes and failures of every test that did not pass every time.
#
#   tests/run-many.sh [-j JOBS] [-o DIR] [--all] N [COMMIT]
#
#   N        how many full runs (build with warnings as errors, then the README's test command)
#   COMMIT   what to clone and test (default HEAD of this repository)
#   -j JOBS  runs at a time (default 2)
#   -o DIR   where the clones, logs and results go (default a fresh folder under /tmp)
#   --all    print every test's line, not only those that failed at least once
#
# The full table of every test is written to DIR/per-test.txt either way. Exits with 0 when every
# run passed every test.
set -uo pipefail

jobs=2
out=""
all=0
while (($#)); do
  case "$1" in
    -j) jobs="$2"; shift 2 ;;
    -o) out="$2"; shift 2 ;;
    --all) all=1; shift ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) break ;;
  esac
done
runs="${1:-}"
if ! [[ "$runs" =~ ^[1-9][0-9]*$ ]] || ! [[ "$jobs" =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: tests/run-many.sh [-j JOBS] [-o DIR] [--all] N [COMMIT]" >&2
  exit 2
fi

repo="$(cd "$(dirname "$0")/.." && pwd)"
commit="$(git -C "$repo" rev-parse --verify "${2:-HEAD}^{commit}")" || { echo "no such commit: ${2:-HEAD}" >&2; exit 2; }
out="${out:-$(mktemp -d /tmp/zentari-run-many-XXXXXX)}"
mkdir -p "$out"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

load() { cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || uptime | sed 's/.*load average: //'; }
now_ms() { echo $(($(date +%s%N) / 1000000)); }
seconds_since() { local ms=$(($(now_ms) - $1)); printf '%d.%d' $((ms / 1000)) $((ms % 1000 / 100)); }

# One run: clone, build, test; writes run-K/summary with the counts, the time and the load.
one_run() {
  local k="$1" dir="$out/run-$1"
  rm -rf "$dir"
  mkdir -p "$dir"
  local load_before; load_before="$(load)"
  local status="ok" build_s=0 test_s=0 start
  if ! git clone -q --no-checkout "$repo" "$dir/src" >"$dir/clone.log" 2>&1 \
      || ! git -C "$dir/src" checkout -q "$commit" >>"$dir/clone.log" 2>&1; then
    status="clone failed"
  else
    start=$(now_ms)
    if ! (cd "$dir/src" && dotnet build Zentari.sln -warnaserror -nodeReuse:false) >"$dir/build.log" 2>&1; then
      status="build failed"
    fi
    build_s=$(seconds_since "$start")
    if [ "$status" = ok ]; then
      start=$(now_ms)
      (cd "$dir/src" && timeout 1800 dotnet test Zentari.sln --no-build --logger trx --results-directory "$dir/results") >"$dir/test.log" 2>&1
      local rc=$?
      test_s=$(seconds_since "$start")
      [ "$rc" -ne 0 ] && status="tests failed"
    fi
  fi
  local passed=0 failed=0 f
  for f in "$dir"/results/*.trx; do
    [ -e "$f" ] || continue
    passed=$((passed + $(grep -o '<UnitTestResult [^>]*outcome="Passed"' "$f" | wc -l)))
    failed=$((failed + $(grep -o '<UnitTestResult [^>]*outcome="Failed"' "$f" | wc -l)))
  done
  printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$k" "$passed" "$failed" "$build_s" "$test_s" "$load_before" "$status" >"$dir/summary"
  # The clone is large and no longer needed; the logs and results stay.
  rm -rf "$dir/src"
}

echo "== $runs runs of $commit, $jobs at a time, in $out (load at start: $(load), $(nproc) cores)"
for ((k = 1; k <= runs; k++)); do
  while (($(jobs -rp | wc -l) >= jobs)); do
    wait -n
  done
  one_run "$k" &
done
wait

echo
printf '%-4s %7s %7s %8s %8s  %-16s %s\n' run passed failed build_s test_s "load at start" status
all_green=1
for ((k = 1; k <= runs; k++)); do
  IFS=$'\t' read -r _ p f b t l s <"$out/run-$k/summary"
  printf '%-4s %7s %7s %8s %8s  %-16s %s\n' "$k" "$p" "$f" "$b" "$t" "$l" "$s"
  [ "$s" = ok ] || all_green=0
done
echo "load at end: $(load)"

# Every test's passes and failures over all runs, from the results of every run.
for f in "$out"/run-*/results/*.trx; do
  [ -e "$f" ] || continue
  grep -o '<UnitTestResult [^>]*>' "$f" | sed -n 's/.* testName="\([^"]*\)".* outcome="\([A-Za-z]*\)".*/\2\t\1/p'
done | awk -F'\t' '
  { name = $2; gsub(/&quot;/, "\"", name); gsub(/&amp;/, "\\&", name); gsub(/&lt;/, "<", name); gsub(/&gt;/, ">", name)
    seen[name] = 1; count[name, $1]++ }
  END { for (n in seen) printf "%d\t%d\t%d\t%s\n", count[n, "Passed"], count[n, "Failed"], count[n, "NotExecuted"], n }
' | sort -t$'\t' -k2,2nr -k4 >"$out/per-test.txt"

echo
tests=$(wc -l <"$out/per-test.txt")
flaky=$(awk -F'\t' '$2 > 0' "$out/per-test.txt" | wc -l)
echo "$tests tests; $flaky failed at least once (passed / failed / skipped per test in $out/per-test.txt)"
if ((all)); then
  awk -F'\t' '{ printf "%4d passed %4d failed %4d skipped  %s\n", $1, $2, $3, $4 }' "$out/per-test.txt"
else
  awk -F'\t' '$2 > 0 { printf "%4d passed %4d failed  %s\n", $1, $2, $4 }' "$out/per-test.txt"
fi
((flaky == 0 && all_green)) && exit 0 || exit 1
