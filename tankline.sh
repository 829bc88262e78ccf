#!/usr/bin/env bash
# Builds the shipped game and starts it; any options are passed on (see --help).
# The build is published precompiled (ReadyToRun) for this machine into out/tankline, so it starts quickly.
set -euo pipefail
cd "$(dirname "$0")"
out=out/tankline
if ! log=$(dotnet publish src/Tankline.Desktop -c Release --use-current-runtime --nologo -o "$out" 2>&1); then
  printf '%s\n' "$log" >&2
  echo "tankline.sh: the build failed" >&2
  exit 1
fi
exec dotnet "$out/tankline.dll" "$@"
