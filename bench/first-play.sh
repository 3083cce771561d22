#!/usr/bin/env bash
# The first play of the longest level as a player's first run meets it: from a ReadyToRun publish, so the frames
# run precompiled code instead of waiting for the JIT.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish "$root/bench" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -v q --nologo
"$out/Squish.Bench" run-frame first
