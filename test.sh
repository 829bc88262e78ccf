#!/usr/bin/env bash
# Runs every test: engine, game and window tests (the window tests need a display; Xvfb gives one).
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (https://dotnet.microsoft.com/download)" >&2
  exit 1
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing Xvfb for the window tests" >&2
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "test.sh: xvfb-run not found; window tests will be skipped (install xvfb)" >&2
  fi
fi

# The whole solution first, warnings as errors: a new warning stops the run here, before any test.
if ! dotnet build Tankline.slnx -c Release -warnaserror -nologo -v q; then
  echo "test.sh: the build has errors or warnings (built with -warnaserror); fix them first" >&2
  exit 1
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Tankline.slnx -c Release "$@" 2>&1 | tee "$log" || status=$?
else
  dotnet test Tankline.slnx -c Release "$@" 2>&1 | tee "$log" || status=$?
fi

# One closing line for the whole run, summed over the test projects.
sum() { { grep -Eo "$1: +[0-9]+" "$log" || true; } | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
