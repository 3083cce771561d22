#!/usr/bin/env bash
# The player's builds: a self-contained folder per platform (its own .NET runtime, the native libraries,
# code compiled ahead of time) in artifacts/publish/<platform>. Without arguments both Linux and Windows.
#   tools/publish.sh [linux-x64] [win-x64]
set -euo pipefail
cd "$(dirname "$0")/.."
platforms=("$@")
[ ${#platforms[@]} -eq 0 ] && platforms=(linux-x64 win-x64)
for rid in "${platforms[@]}"; do
  out="artifacts/publish/$rid"
  rm -rf "$out"
  dotnet publish src/Desktop -c Release -r "$rid" -o "$out"
  echo "built $out"
done
