#!/usr/bin/env bash
# Builds everything and runs every test; window tests run under Xvfb.
set -uo pipefail
cd "$(dirname "$0")"

. tools/system-deps.sh
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -n "$(fc-list ':lang=zh-cn' file 2>/dev/null)" ] || need+=(fonts-wqy-microhei)
command -v identify >/dev/null 2>&1 || need+=(imagemagick)
# The window tests open the real window (GL, X11 and sound libraries) and tap it through the X test extension.
mapfile -t libs < <(tiebi_missing_packages "${TIEBI_RUNTIME_PACKAGES[@]}" libxtst6)
for p in "${libs[@]}"; do [[ " ${need[*]} " == *" $p "* ]] || need+=("$p"); done
tiebi_install_packages "${need[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
dotnet build TieBi.sln -c Release -nologo -v q -clp:ErrorsOnly || { echo "tests: 0 passed, 1 failed"; exit 1; }

mkdir -p artifacts
passed=0; failed=0; skipped=0; status=0
run() {
  local proj=$1; shift
  local name; name=$(basename "$proj")
  local log="artifacts/$name.log" trx="$PWD/artifacts/$name.trx"
  rm -f "$trx"
  "$@" dotnet test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$trx" >"$log" 2>&1
  local rc=$?
  grep -E '^\s*Failed |Error Message|Assert|Passed!|Failed!' "$log" | head -n 80
  local p=0 f=0 s=0
  if [ -f "$trx" ]; then
    p=$(grep -oE '<Counters [^>]*' "$trx" | sed -nE 's/.* passed="([0-9]+)".*/\1/p')
    f=$(grep -oE '<Counters [^>]*' "$trx" | sed -nE 's/.* failed="([0-9]+)".*/\1/p')
    local total executed
    total=$(grep -oE '<Counters [^>]*' "$trx" | sed -nE 's/.* total="([0-9]+)".*/\1/p')
    executed=$(grep -oE '<Counters [^>]*' "$trx" | sed -nE 's/.* executed="([0-9]+)".*/\1/p')
    s=$(( ${total:-0} - ${executed:-0} ))
  fi
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
  if [ $rc -ne 0 ]; then
    status=1
    if [ "${f:-0}" = 0 ]; then failed=$((failed + 1)); tail -n 40 "$log"; fi
  fi
}

for proj in tests/Engine.Tests tests/Server.Tests tests/Game.Tests; do
  run "$proj"
done
if command -v xvfb-run >/dev/null 2>&1; then
  run tests/Window.Tests xvfb-run -a -s "-screen 0 1280x720x24"
else
  run tests/Window.Tests
fi

# Skipped tests (window tests with no OpenGL, a missing font) are named so they are not mistaken for passes.
echo "tests: $passed passed, $failed failed$([ "$skipped" -gt 0 ] && echo ", $skipped skipped")"
exit $status
