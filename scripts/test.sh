#!/usr/bin/env bash
# Runs the tests in four categories, each a step of its own with its own hang time-out, so a stuck test of
# one category cannot hide the others' results; prints a line per category and one closing line
# 'N passed, N failed'. Starts a virtual display for the window tests when none is set.
#
# Categories: a test class tagged [Trait("Category", "Window")] is a window test, [Trait("Category",
# "Peers")] a peer test (real servers such as nginx or the npm peers); every other test is an engine test
# when it lives in tests/Platform.Tests and a shell test when it lives in tests/Game.Tests.
# Only some categories: TEST_CATEGORIES="engine shell" make test.
#
# The tests run with a temporary folder of their own (TMPDIR); a "quillfen-*" or "qf-*" entry left in it
# after the run means a fixture did not remove what it made, and fails the run.
set -uo pipefail
cd "$(dirname "$0")/.."
config="${CONFIGURATION:-Release}"
categories="${TEST_CATEGORIES:-engine shell window peers}"

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  display=":$((90 + RANDOM % 9))"
  mkdir -p build
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >build/test-xvfb.log 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$display"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi
run_tmp=$(mktemp -d "${TMPDIR:-/tmp}/qft.XXXXXX")
export TMPDIR="$run_tmp"
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$run_tmp"
}
trap cleanup EXIT

engine=tests/Platform.Tests/Platform.Tests.csproj
shell=tests/Game.Tests/Game.Tests.csproj
tagged='Category!=Window&Category!=Peers'

# category: step time-out (whole step, seconds), per-test hang time-out, then "project|filter" pairs
spec() {
  case "$1" in
    engine) echo "600 3m $engine|$tagged" ;;
    shell)  echo "1200 5m $shell|$tagged" ;;
    window) echo "600 3m $engine|Category=Window $shell|Category=Window" ;;
    peers)  echo "600 3m $engine|Category=Peers $shell|Category=Peers" ;;
    *) echo "unknown test category '$1'" >&2; return 1 ;;
  esac
}

log=$(mktemp)
status=0
total_passed=0
total_failed=0
for cat in $categories; do
  read -r step_timeout hang runs <<<"$(spec "$cat")" || { status=1; total_failed=$((total_failed + 1)); continue; }
  echo "== $cat"
  : >"$log"
  cat_status=0
  start=$SECONDS
  for run in $runs; do
    proj="${run%%|*}"
    filter="${run#*|}"
    # A hung test is killed after the hang time-out, a hung step after the step time-out.
    timeout "$step_timeout" dotnet test "$proj" -c "$config" --no-build --nologo --filter "$filter" \
      --blame-hang-timeout "$hang" --logger "console;verbosity=minimal" 2>&1 | tee -a "$log"
    rc=${PIPESTATUS[0]}
    [ "$rc" -ne 0 ] && cat_status=1
  done
  passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
  failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
  # A step that failed without a failed test (a crash, a kill by the time-out) still counts as a failure.
  if [ "$cat_status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
  [ "$cat_status" -ne 0 ] && status=1
  echo "== $cat: $passed passed, $failed failed ($((SECONDS - start)) s)"
  total_passed=$((total_passed + passed))
  total_failed=$((total_failed + failed))
done
rm -f "$log"

left=$(cd "$run_tmp" && ls -d quillfen-* qf-* 2>/dev/null)
if [ -n "$left" ]; then
  echo "== leftovers: the tests left these in their temporary folder:"
  echo "$left" | sed 's/^/   /'
  status=1
  total_failed=$((total_failed + 1))
fi
echo "$total_passed passed, $total_failed failed"
exit "$status"
