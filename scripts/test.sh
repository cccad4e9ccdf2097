#!/usr/bin/env bash
# Runs every test project and prints one closing line 'N passed, N failed'. Starts a virtual display
# for the window tests when none is set.
set -uo pipefail
cd "$(dirname "$0")/.."
config="${CONFIGURATION:-Release}"

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  display=":$((90 + RANDOM % 9))"
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/tmp/quillfen-xvfb.log 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$display"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT

log=$(mktemp)
status=0
for proj in tests/*/*.csproj; do
  echo "== $proj"
  # A hung test cannot eat the whole run: the host is killed after the hang time-out.
  timeout 1500 dotnet test "$proj" -c "$config" --no-build --nologo \
    --blame-hang-timeout 5m --logger "console;verbosity=minimal" 2>&1 | tee -a "$log"
  rc=${PIPESTATUS[0]}
  [ "$rc" -ne 0 ] && status=1
done

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
