#!/usr/bin/env bash
# Runs the README's test command again and again under a virtual display, the way a busy machine would: first
# SERIAL runs one after another in this checkout, then PAIRS rounds of two runs at once, each in a clone of its own
# (clones of what is committed). Each run orders the tests by a seed of its own (SQUISH_TEST_SHUFFLE), so the runs
# also show that no test leans on another's work. Prints one line per run (passed or failed, its seed, how long it
# took, the failed tests by name) and a summary; exits non-zero if any run failed.
#   tools/repeat-tests.sh [SERIAL=10] [PAIRS=2]
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
serial=${1:-10}
pairs=${2:-2}
out=$(mktemp -d "${TMPDIR:-/tmp}/squish-repeat-XXXXXX")
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results=()

# One run of the test command in directory $1, its output kept in $2; prints "passed|failed SECONDS s, seed SEED".
run_once() {
  local dir=$1 log=$2 start end verdict seed=$((RANDOM * 32768 + RANDOM))
  start=$(date +%s)
  # --blame names the test that was running should a test process die under it.
  if (cd "$dir" && SQUISH_TEST_SHUFFLE=$seed xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Squish.slnx --no-build --blame --results-directory "$log.blame") >"$log" 2>&1; then verdict=passed; else verdict=failed; fi
  end=$(date +%s)
  echo "$verdict $((end - start)) s, seed $seed"
  # What failed, by name, so a flaky test is seen without opening the log.
  [ "$verdict" = failed ] && grep -E '^\s+Failed [A-Za-z]|host process (crashed|exited)|while executing' -A1 "$log" | sed 's/^ */    /' | sort -u >&2
  return 0
}

dotnet build Squish.slnx -v q >/dev/null || { echo "the build failed"; exit 2; }
for i in $(seq 1 "$serial"); do
  r=$(run_once "$root" "$out/serial-$i.log")
  echo "serial run $i: $r (log $out/serial-$i.log)"
  results+=("$r")
done

if [ "$pairs" -gt 0 ]; then
  for side in a b; do
    git -c advice.detachedHead=false clone -q --no-hardlinks "$root" "$out/clone-$side"
    (cd "$out/clone-$side" && dotnet build Squish.slnx -v q >/dev/null) || { echo "the build of clone $side failed"; exit 2; }
  done
  for i in $(seq 1 "$pairs"); do
    run_once "$out/clone-a" "$out/pair-$i-a.log" >"$out/pair-$i-a.result" &
    run_once "$out/clone-b" "$out/pair-$i-b.log" >"$out/pair-$i-b.result" &
    wait
    for side in a b; do
      r=$(cat "$out/pair-$i-$side.result")
      echo "paired run $i$side: $r (log $out/pair-$i-$side.log)"
      results+=("$r")
    done
  done
  rm -rf "$out/clone-a" "$out/clone-b"
fi

failed=0
for r in "${results[@]}"; do [ "${r%% *}" = failed ] && failed=$((failed + 1)); done
echo "$(( ${#results[@]} - failed )) passed, $failed failed"
[ "$failed" -eq 0 ]
