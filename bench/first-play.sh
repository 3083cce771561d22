#!/usr/bin/env bash
# The first play of the longest level as a player's first run meets it: published as the player's build is
# (src/Desktop/PlayerRuntime.props: self-contained, one composite ReadyToRun image with the runtime's libraries),
# so the frames run precompiled code instead of waiting for the JIT. Self-contained is given on the command line so
# that the programs the bench references are published alike. The slowest frames name the methods compiled during
# them: with DOTNET_JitStdOutFile=PATH DOTNET_JitDisasmSummary=1 set, PATH lists every method compiled, numbered.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish "$root/bench" -c Release -r linux-x64 --self-contained true -o "$out" -v q --nologo
"$out/Squish.Bench" run-frame first
