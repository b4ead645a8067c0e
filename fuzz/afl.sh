#!/usr/bin/env bash
# Fuzzes one reader under afl-fuzz with coverage: publishes the fuzz project, instruments the
# engine's and the game's assemblies, and runs afl-fuzz on the target's corpus.
#   fuzz/afl.sh TARGET [SECONDS]      (TARGET: save, settings, recording, content-json or scene; SECONDS: 600 unless given)
# Needs afl-fuzz (Debian: apt-get install afl++) and the instrumenting tool
# (dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0). Findings go to
# /tmp/bowhold-afl-TARGET; copy a crash input into fuzz/crashes/TARGET and the tests replay it.
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: fuzz/afl.sh save|settings|recording|content-json|scene [SECONDS]}
seconds=${2:-600}
out=/tmp/bowhold-afl-$target
bin=/tmp/bowhold-afl-bin
export PATH="$PATH:$HOME/.dotnet/tools"
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is not installed (apt-get install afl++)"; exit 1; }
command -v sharpfuzz >/dev/null || { echo "sharpfuzz is not installed (dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0)"; exit 1; }
rm -rf "$bin"
dotnet publish -c Release fuzz/Bowhold.Fuzz -o "$bin" >/dev/null
for assembly in Bowhold.Engine.dll Bowhold.Game.dll; do sharpfuzz "$bin/$assembly"; done
rm -rf "$out"
AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 \
  timeout --signal=INT "$seconds" afl-fuzz -i "fuzz/corpus/$target" -o "$out" -t 10000 -m none -- \
  dotnet "$bin/Bowhold.Fuzz.dll" --target "$target" --afl > "$out.log" 2>&1 || true
stats="$out/default/fuzzer_stats"
[ -f "$stats" ] && grep -E "^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|bitmap_cvg|run_time)" "$stats"
