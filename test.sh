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
rm -f artifacts/*.again.* artifacts/*.first.*
status=0
# One test process: its own log and results file under artifacts/, its counts in artifacts/<name>.counts;
# the words after the project go before the command (xvfb-run), FILTER picks some of its tests.
run() {
  local name=$1 proj=$2; shift 2
  local log="artifacts/$name.log" trx="$PWD/artifacts/$name.trx"
  rm -f "$trx" "artifacts/$name.counts"
  local filter=()
  [ -n "${FILTER:-}" ] && filter=(--filter "$FILTER")
  "$@" dotnet test "$proj" -c Release --no-build -nologo "${filter[@]}" --logger "trx;LogFileName=$trx" >"$log" 2>&1
  local rc=$?
  local p=0 f=0 s=0
  if [ -f "$trx" ]; then
    local counters; counters=$(grep -oE '<Counters [^>]*' "$trx")
    p=$(sed -nE 's/.* passed="([0-9]+)".*/\1/p' <<<"$counters")
    f=$(sed -nE 's/.* failed="([0-9]+)".*/\1/p' <<<"$counters")
    local total executed
    total=$(sed -nE 's/.* total="([0-9]+)".*/\1/p' <<<"$counters")
    executed=$(sed -nE 's/.* executed="([0-9]+)".*/\1/p' <<<"$counters")
    s=$(( ${total:-0} - ${executed:-0} ))
  fi
  # A process that failed with no failed test (a crash, a build fault) still counts as a failure.
  [ $rc -ne 0 ] && [ "${f:-0}" = 0 ] && f=1
  echo "${p:-0} ${f:-0} ${s:-0} $rc" >"artifacts/$name.counts"
}
report() {
  local name=$1
  # A failed test's name, its message (the lines under "Error Message:") and the processes' totals.
  awk '/^[[:space:]]*Error Message:/ { n = 4 } /^[[:space:]]*Stack Trace:/ { n = 0 }
       /^[[:space:]]*Failed |Passed!|Failed!/ || n-- > 0' "artifacts/$name.log" | head -n 80
  read -r _ f _ rc <"artifacts/$name.counts"
  if [ "$rc" -ne 0 ]; then
    status=1
    grep -qE '^\s*Failed ' "artifacts/$name.log" || tail -n 40 "artifacts/$name.log"
  fi
}

# The game's tests share the engine's statics, so each process runs its tests one at a time;
# five processes over disjoint parts of them (and the engine's and server's beside them) use the machine's cores.
game_parts=(
  "Game.Tests.core:FullyQualifiedName~Game.Tests.Core."
  "Game.Tests.battle:FullyQualifiedName~Game.Tests.Battle.|FullyQualifiedName~Game.Tests.Tessra."
  "Game.Tests.features:FullyQualifiedName~Game.Tests.AutoBattle.|FullyQualifiedName~Game.Tests.BattleHeroes."
  "Game.Tests.offers:FullyQualifiedName~Game.Tests.Heroes.|FullyQualifiedName~Game.Tests.Shop.|FullyQualifiedName~Game.Tests.Arena.|FullyQualifiedName~Game.Tests.Activities."
  "Game.Tests.rest:FullyQualifiedName!~Game.Tests.Core.&FullyQualifiedName!~Game.Tests.Battle.&FullyQualifiedName!~Game.Tests.Tessra.&FullyQualifiedName!~Game.Tests.AutoBattle.&FullyQualifiedName!~Game.Tests.BattleHeroes.&FullyQualifiedName!~Game.Tests.Heroes.&FullyQualifiedName!~Game.Tests.Shop.&FullyQualifiedName!~Game.Tests.Arena.&FullyQualifiedName!~Game.Tests.Activities."
)
{ run Engine.Tests tests/Engine.Tests; run Server.Tests tests/Server.Tests; } &
for part in "${game_parts[@]}"; do
  FILTER="${part#*:}" run "${part%%:*}" tests/Game.Tests &
done
wait
# The window tests in four processes, each with an X server of its own: the first hour's walk (with the challenge's
# result walk), two sets of the longest walks, and everything else (a new class lands there).
window_a=(ShopOfferWindowTests HeroScreensXTests ArenaXTests LoginWindowTests LiveBattleInputTests ArenaPassShopXTests
  CultivationGiftXTests)
window_b=(DailyPlayXTests ArenaScreensXTests FirstPayWindowTests TurnTableXTests CampaignXTests HubLayoutXTests ChallengeXTests
  DailyPayXTests PaymentServerWindowTests)
any() { local sep=$1 op=$2 out="" c; shift 2; for c in "$@"; do out+="${out:+$sep}FullyQualifiedName$op""Window.Tests.$c."; done; echo "$out"; }
window_parts=(
  "Window.Tests.walk:FullyQualifiedName~Window.Tests.RoadWalkTests.|FullyQualifiedName~Window.Tests.ChallengeResultXTests."
  "Window.Tests.long1:$(any '|' '~' "${window_a[@]}")"
  "Window.Tests.long2:$(any '|' '~' "${window_b[@]}")"
  "Window.Tests.rest:FullyQualifiedName!~Window.Tests.RoadWalkTests.&FullyQualifiedName!~Window.Tests.ChallengeResultXTests.&$(any '&' '!~' "${window_a[@]}" "${window_b[@]}")"
)
display=99
for part in "${window_parts[@]}"; do
  # Each from its own first display number, so they never race for one.
  xvfb=()
  command -v xvfb-run >/dev/null 2>&1 && xvfb=(xvfb-run -a -n "$display" -s "-screen 0 1280x720x24")
  FILTER="${part#*:}" run "${part%%:*}" tests/Window.Tests "${xvfb[@]}" &
  display=$((display + 20))
done
wait

# A window test drives the real game on a shared machine: one that failed gets one more try, alone, in a new
# process and X server. It counts as passed only if the second try passes; the first failure is still printed.
retried=()
for part in "${window_parts[@]}"; do
  name=${part%%:*}
  read -r p f s rc <"artifacts/$name.counts"
  [ "$rc" -ne 0 ] && [ "$f" -gt 0 ] && [ -f "artifacts/$name.trx" ] || continue
  mapfile -t names < <(grep -oE '<UnitTestResult [^>]*outcome="Failed"' "artifacts/$name.trx" |
    sed -nE 's/.* testName="([^"(]+).*/\1/p' | sort -u)
  [ "${#names[@]}" -gt 0 ] && [ "${#names[@]}" -le 3 ] || continue
  filter=""; for t in "${names[@]}"; do filter+="${filter:+|}FullyQualifiedName=$t"; done
  xvfb=()
  command -v xvfb-run >/dev/null 2>&1 && xvfb=(xvfb-run -a -n "$display" -s "-screen 0 1280x720x24")
  FILTER="$filter" run "$name.again" tests/Window.Tests "${xvfb[@]}"
  read -r p2 f2 _ rc2 <"artifacts/$name.again.counts"
  if [ "$rc2" -eq 0 ] && [ "$f2" = 0 ] && [ "$p2" -gt 0 ]; then
    echo "$((p + p2)) 0 $s 0" >"artifacts/$name.counts"
    retried+=("${names[@]}")
    mv "artifacts/$name.log" "artifacts/$name.first.log"
    cp "artifacts/$name.again.log" "artifacts/$name.log"
    awk '/^[[:space:]]*Error Message:/ { n = 3 } /^[[:space:]]*Failed / || n-- > 0' "artifacts/$name.first.log" | head -n 20 >"artifacts/$name.first.txt"
  fi
done

passed=0; failed=0; skipped=0
for name in Engine.Tests Server.Tests "${game_parts[@]%%:*}" "${window_parts[@]%%:*}"; do
  report "$name"
  read -r p f s _ <"artifacts/$name.counts"
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
done

# Skipped tests (window tests with no OpenGL, a missing font) are named so they are not mistaken for passes.
for name in "${window_parts[@]%%:*}"; do
  [ -f "artifacts/$name.first.txt" ] && { echo "passed on a second try (first try below; its log: artifacts/$name.first.log):"; cat "artifacts/$name.first.txt"; }
done
echo "tests: $passed passed, $failed failed$([ "$skipped" -gt 0 ] && echo ", $skipped skipped")$([ "${#retried[@]}" -gt 0 ] && echo ", ${#retried[@]} passed on a second try")"
exit $status
