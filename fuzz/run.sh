#!/usr/bin/env bash
# Runs fuzz targets under afl-fuzz for a set time each and prints executions, paths and crashes per target.
#   fuzz/run.sh [--seconds N] [--jobs N] [TARGET ...]     (default: 60 s, every target, 4 at a time)
# Findings go to artifacts/fuzz/findings/TARGET; a crash makes the run exit 1 and lists the inputs that crashed.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"
seconds=60
jobs=4
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    -h|--help) sed -n '2,4p' "$0"; exit 0 ;;
    *) targets+=("$1"); shift ;;
  esac
done

command -v afl-fuzz >/dev/null 2>&1 || { echo "fuzz: afl-fuzz is missing (Debian package afl++)" >&2; exit 3; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out="$root/artifacts/fuzz"
bin="$out/bin"
rm -rf "$bin"
mkdir -p "$out/findings"
dotnet publish "$here/Bivu.Fuzz/Bivu.Fuzz.csproj" -c Release -o "$bin" -v q -nologo -clp:ErrorsOnly >&2
(cd "$here" && dotnet tool restore >/dev/null)
# Only our own assemblies carry the coverage probes; the framework and the fuzz driver itself do not.
for dll in "$bin"/Bivu.*.dll; do
  [ "$(basename "$dll")" = "Bivu.Fuzz.dll" ] && continue
  (cd "$here" && dotnet tool run sharpfuzz "$dll" >/dev/null)
done
[ ${#targets[@]} -eq 0 ] && mapfile -t targets < <(ls "$here/corpus")

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_QUIET=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_FORKSRV_INIT_TMOUT=60000 AFL_TRY_AFFINITY=0
fuzz_one() {
  local target="$1" findings="$out/findings/$1"
  rm -rf "$findings"
  # -V stops after the set time; -t is per input (ms), generous for a managed start; -m none: the runtime maps much.
  afl-fuzz -i "$here/corpus/$target" -o "$findings" -V "$seconds" -t 5000 -m none \
    -- "$(command -v dotnet)" "$bin/Bivu.Fuzz.dll" "$target" >"$out/$target.log" 2>&1 || true
}

running=0
for target in "${targets[@]}"; do
  [ -d "$here/corpus/$target" ] || { echo "fuzz: no corpus for target '$target'" >&2; exit 2; }
  fuzz_one "$target" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then wait -n || true; running=$((running - 1)); fi
done
wait

crashed=0
clean=0
bad=0
printf '%-18s %12s %8s %8s %6s\n' target executions paths crashes hangs
for target in "${targets[@]}"; do
  stats="$out/findings/$target/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then
    printf '%-18s %s\n' "$target" "did not start (see artifacts/fuzz/$target.log)"
    crashed=1
    bad=$((bad + 1))
    continue
  fi
  field() { sed -n "s/^$1 *: *//p" "$stats"; }
  printf '%-18s %12s %8s %8s %6s\n' "$target" "$(field execs_done)" "$(field corpus_count)" "$(field saved_crashes)" "$(field saved_hangs)"
  if [ "$(field saved_crashes)" = "0" ]; then
    clean=$((clean + 1))
  else
    crashed=1
    bad=$((bad + 1))
    ls "$out/findings/$target/default/crashes/" | grep -v README | sed "s|^|  crash: $out/findings/$target/default/crashes/|"
  fi
done
echo "fuzz: $clean targets clean, $bad not (crashed or did not start)"
exit "$crashed"
