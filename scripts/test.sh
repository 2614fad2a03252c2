#!/usr/bin/env bash
# Builds the solution and runs every test project; the window tests run under Xvfb.
# Tests run in the Debug configuration, so that the debug-only request dumps are covered too.
#
# The tests run as units on several workers at once: the window and integration projects one unit per test class
# (the classes are listed from the built assemblies at run time, so a new class needs no edit here), every other
# project as one unit. Each worker has its own user folders and, for the window tests, its own Xvfb display.
# A unit's log is printed when it ends. Every capture the window tests take is kept under artifacts/screens/
# and listed at the end. Prints one final line "N passed, N failed, N skipped" and exits non-zero when anything
# failed; a unit that ends without a test summary counts as one failure.
#
# LUMERRA_TEST_JOBS sets the number of workers (default: half the processors, 2 to 8), LUMERRA_WINDOW_JOBS how many
# of them run window tests (default: a quarter of the processors, rounded up).
# LUMERRA_TEST_PROJECTS limits the run to the test projects whose folders it names (space-separated, such as
# "window integration"; default: every project).
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"
# shellcheck source=scripts/deps.sh
source "$ROOT/scripts/deps.sh"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! command -v dotnet >/dev/null 2>&1; then
  echo "error: the .NET SDK (dotnet) is not installed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

ensure_window_deps || echo "warning: installing the window packages failed; the window tests may fail"

run_start=$(date +%s)
RUN="$(mktemp -d "${TMPDIR:-/tmp}/lumerra-tests.XXXXXX")"
cleanup() {
  local f
  for f in "$RUN"/xvfb-*.pid; do
    [ -f "$f" ] && kill "$(cat "$f")" 2>/dev/null || true
  done
  rm -rf "$RUN"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# Every capture of the run, and nothing older.
SCREENS="$ROOT/artifacts/screens"
rm -rf "$SCREENS" "$ROOT/artifacts/window-shots"
mkdir -p "$SCREENS"
export LUMERRA_SCREENS="$SCREENS"

cores=$(nproc 2>/dev/null || echo 2)
jobs="${LUMERRA_TEST_JOBS:-}"
if ! [[ "$jobs" =~ ^[1-9][0-9]*$ ]]; then
  jobs=$((cores / 2))
  [ "$jobs" -lt 2 ] && jobs=2
  [ "$jobs" -gt 8 ] && jobs=8
fi
# An app in the window tests keeps two to three processors busy at its frame rate; more of them at once than the
# machine holds slows their frames against the real time of their server, which some tests do not survive.
window_jobs="${LUMERRA_WINDOW_JOBS:-}"
if ! [[ "$window_jobs" =~ ^[1-9][0-9]*$ ]]; then
  window_jobs=$(((cores + 3) / 4))
fi

passed=0
failed=0
skipped=0
problems=()

build_ok=1
if ! dotnet restore Lumerra.sln; then
  build_ok=0
  problems+=("restore of Lumerra.sln failed")
elif ! dotnet build Lumerra.sln -c Debug --no-restore; then
  build_ok=0
  problems+=("build of Lumerra.sln failed")
fi
build_end=$(date +%s)

# The units: what each runs (an assembly or a project), its filter, whether it needs a display, its name and a guess
# of its length that only orders the queue (longest first).
u_project=()
u_target=()
u_filter=()
u_display=()
u_label=()
u_rest=()
u_weight=()

add_unit() { # project target filter display label rest weight
  u_project+=("$1"); u_target+=("$2"); u_filter+=("$3"); u_display+=("$4"); u_label+=("$5"); u_rest+=("$6"); u_weight+=("$7")
}

# A VSTest filter value with its special characters escaped.
filter_escape() { sed -E 's/[][\\()&|=!~]/\\&/g' <<<"$1"; }

for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  if [ -n "${LUMERRA_TEST_PROJECTS:-}" ]; then
    folder="$(basename "$(dirname "$proj")")"
    [[ " $LUMERRA_TEST_PROJECTS " == *" $folder "* ]] || continue
  fi

  if [ "$build_ok" -eq 0 ]; then
    # The solution did not build: test the projects that still build on their own.
    if ! dotnet build "$proj" -c Debug >"$RUN/$name.build" 2>&1; then
      echo "== $name: does not build"
      grep -E "error [A-Z]+[0-9]+" "$RUN/$name.build" | sort -u | head -20 || true
      failed=$((failed + 1))
      problems+=("$name does not build")
      continue
    fi
  fi

  display=0
  per_class=0
  per_test=0.05
  case "$proj" in
    tests/window/*) display=1; per_class=1; per_test=10 ;;
    tests/integration/*) per_class=1; per_test=1 ;;
  esac

  list="$RUN/$name.list"
  set +e
  dotnet test "$proj" --no-build -c Debug --list-tests >"$list" 2>&1
  list_status=$?
  set -e
  if grep -q "No test is available" "$list"; then
    continue
  fi
  # Run the built assembly itself (no project evaluation per unit) when the listing names it.
  target="$(sed -n -E 's/^Test run for (.*\.dll) \(.*$/\1/p' "$list" | head -1)"
  [ -f "$target" ] || target="$proj"
  tests="$(grep -E '^    [A-Za-z_]' "$list" | sed -E 's/^ +//; s/\(.*//' || true)"
  count=$(grep -c . <<<"$tests" || true)

  if [ "$list_status" -ne 0 ] || [ -z "$tests" ]; then
    # The listing failed: run the project whole and let its run report what is wrong.
    add_unit "$name" "$proj" "" "$display" "$name" 0 1000
    continue
  fi
  if [ "$per_class" -eq 0 ]; then
    add_unit "$name" "$target" "" "$display" "$name" 0 "$(awk -v n="$count" -v c="$per_test" 'BEGIN { printf "%d", n * c }')"
    continue
  fi
  # One unit per class of a window project; the classes of another project are packed into a few units of about
  # the same number of tests (a unit's start costs a few seconds), the largest class first.
  groups=$((2 * jobs))
  [ "$display" -eq 1 ] && groups=0
  rest=""
  declare -A g_filter=() g_label=() g_count=()
  while read -r g n class; do
    value="$(filter_escape "$class.")"
    g_filter[$g]="${g_filter[$g]:+${g_filter[$g]}|}FullyQualifiedName~$value"
    g_label[$g]="${g_label[$g]:+${g_label[$g]} }${class##*.}"
    g_count[$g]=$(( ${g_count[$g]:-0} + n ))
    rest="${rest:+$rest&}FullyQualifiedName!~$value"
  done < <(sed -E 's/\.[^.]*$//' <<<"$tests" | sort | uniq -c | sort -k1,1nr -k2,2 |
           awk -v groups="$groups" '{
             if (groups == 0) { print NR, $1, $2; next }
             best = 0
             for (i = 1; i < groups; i++) if (load[i] < load[best]) best = i
             load[best] += $1
             print best, $1, $2
           }')
  for g in "${!g_filter[@]}"; do
    add_unit "$name" "$target" "${g_filter[$g]}" "$display" "$name ${g_label[$g]}" 0 \
      "$(awk -v n="${g_count[$g]}" -v c="$per_test" 'BEGIN { printf "%d", n * c }')"
  done
  unset g_filter g_label g_count
  # Whatever no class unit took (nothing, unless a test's name did not show its class): never lost.
  add_unit "$name" "$target" "$rest" "$display" "$name (the rest)" 1 0
done

units=${#u_label[@]}
# Two queues, longest first: the units that open windows, and the others.
shown_order=()
plain_order=()
while read -r _ i; do
  if [ "${u_display[$i]}" -eq 1 ]; then shown_order+=("$i"); else plain_order+=("$i"); fi
done < <(for i in "${!u_label[@]}"; do echo "${u_weight[$i]} $i"; done | sort -k1,1nr -k2,2n)
[ "$jobs" -gt "$units" ] && jobs=$units
[ "$jobs" -lt 1 ] && jobs=1
[ "$window_jobs" -gt "$jobs" ] && window_jobs=$jobs
echo "== running $units test units on $jobs workers, $window_jobs of them with a display"

# Starts an Xvfb server on a free display number of its own choosing; prints the number.
start_display() { # worker
  local fd_file="$RUN/xvfb-$1.display" i
  : >"$fd_file"
  # -noreset: the server keeps running when its last client leaves, so a run that closes its window and opens another
  # (the bench scene's raw program) never meets a server in the middle of its reset.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$fd_file" >"$RUN/xvfb-$1.log" 2>&1 8>&- 9>&- &
  echo $! >"$RUN/xvfb-$1.pid"
  for i in $(seq 100); do
    if [ -s "$fd_file" ]; then
      tr -d '[:space:]' <"$fd_file"
      return 0
    fi
    sleep 0.1
  done
  return 1
}

run_unit() { # index worker display
  local i=$1 w=$2 shown=$3 log="$RUN/unit-$1.log" status t0 t1
  local cmd=(dotnet test "${u_target[$i]}")
  [ "${u_target[$i]}" = "${u_target[$i]%.dll}" ] && cmd+=(--no-build -c Debug)
  cmd+=(--results-directory "$RUN/results-$i" --blame-hang-timeout 5m --blame-hang-dump-type none)
  [ -n "${u_filter[$i]}" ] && cmd+=(--filter "${u_filter[$i]}")
  t0=$(date +%s)
  set +e
  if [ "${u_display[$i]}" -eq 1 ] && [ -n "$shown" ]; then
    DISPLAY=":$shown" "${cmd[@]}" >"$log" 2>&1 9>&-
  elif [ "${u_display[$i]}" -eq 1 ]; then
    # No way to show a window: let the window tests fail with their own message instead of skipping.
    env -u DISPLAY CI=true "${cmd[@]}" >"$log" 2>&1 9>&-
  else
    "${cmd[@]}" >"$log" 2>&1 9>&-
  fi
  status=$?
  set -e
  t1=$(date +%s)
  echo "$status $t0 $t1 $w" >"$RUN/unit-$i.status"
  if [ "${u_rest[$i]}" -eq 1 ] && [ "$status" -eq 0 ] && grep -q "No test matches the given testcase filter" "$log"; then
    { flock 8; echo "== ${u_label[$i]}: none (worker $w, $((t1 - t0)) s)"; } 8>"$RUN/print.lock"
    return 0
  fi
  {
    flock 8
    echo "== ${u_label[$i]} (worker $w, $((t1 - t0)) s, exit code $status)"
    grep -v -E "^(A total of 1 test files matched the specified pattern\.|VSTest version .*|Starting test execution, please wait\.\.\.|Data collector 'Blame' message: All tests finished running, Sequence file will not be generated\.)?$" "$log" || true
  } 8>"$RUN/print.lock"
}

# The next unit of a queue (shown or plain) for this worker, or nothing once the queue is empty.
take() { # queue
  local n
  flock 9
  n=$(<"$RUN/next-$1")
  echo $((n + 1)) >"$RUN/next-$1"
  flock -u 9
  if [ "$1" = shown ]; then
    [ "$n" -lt "${#shown_order[@]}" ] && echo "${shown_order[$n]}"
  else
    [ "$n" -lt "${#plain_order[@]}" ] && echo "${plain_order[$n]}"
  fi
  return 0
}

# A worker with a display takes the window units first and then helps with the others; the rest take only the
# others, so that no more apps draw at once than the machine can keep at their frame rate.
worker() { # number
  local w=$1 i shown="" queue=plain
  exec 9>"$RUN/queue.lock"
  export XDG_CONFIG_HOME="$RUN/xdg-$w/config" XDG_DATA_HOME="$RUN/xdg-$w/data" XDG_CACHE_HOME="$RUN/xdg-$w/cache"
  mkdir -p "$XDG_CONFIG_HOME" "$XDG_DATA_HOME" "$XDG_CACHE_HOME"
  [ "$w" -le "$window_jobs" ] && queue=shown
  while true; do
    i="$(take "$queue")"
    if [ -z "$i" ]; then
      [ "$queue" = plain ] && break
      queue=plain
      continue
    fi
    if [ "${u_display[$i]}" -eq 1 ] && [ -z "$shown" ]; then
      if command -v Xvfb >/dev/null 2>&1; then
        shown="$(start_display "$w")" || { echo "== worker $w: Xvfb did not start:"; cat "$RUN/xvfb-$w.log"; shown=""; }
      elif [ -n "${DISPLAY:-}" ]; then
        shown="${DISPLAY#:}"
      fi
    fi
    run_unit "$i" "$w" "$shown"
  done
  if [ -f "$RUN/xvfb-$w.pid" ]; then
    kill "$(cat "$RUN/xvfb-$w.pid")" 2>/dev/null || true
    rm -f "$RUN/xvfb-$w.pid"
  fi
}

echo 0 >"$RUN/next-shown"
echo 0 >"$RUN/next-plain"
workers=()
for w in $(seq "$jobs"); do
  worker "$w" &
  workers+=($!)
done
for pid in "${workers[@]}"; do
  wait "$pid" || true
done
tests_end=$(date +%s)

declare -A project_seconds=() project_first=() project_last=() project_units=()
timings=()
for i in "${!u_label[@]}"; do
  label="${u_label[$i]}"
  log="$RUN/unit-$i.log"
  if [ ! -f "$RUN/unit-$i.status" ]; then
    failed=$((failed + 1))
    problems+=("$label did not run")
    continue
  fi
  read -r status t0 t1 _ <"$RUN/unit-$i.status"
  p="${u_project[$i]}"
  project_seconds[$p]=$(( ${project_seconds[$p]:-0} + t1 - t0 ))
  project_units[$p]=$(( ${project_units[$p]:-0} + 1 ))
  [ -z "${project_first[$p]:-}" ] || [ "$t0" -lt "${project_first[$p]}" ] && project_first[$p]=$t0
  [ -z "${project_last[$p]:-}" ] || [ "$t1" -gt "${project_last[$p]}" ] && project_last[$p]=$t1
  timings+=("$((t1 - t0)) $label")

  summaries="$(grep -E "^[[:space:]]*(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+" "$log" || true)"
  if [ -z "$summaries" ]; then
    if [ "${u_rest[$i]}" -eq 1 ] && grep -q "No test matches the given testcase filter" "$log" && [ "$status" -eq 0 ]; then
      continue
    fi
    if [ -z "${u_filter[$i]}" ] && grep -q "No test is available" "$log"; then
      continue
    fi
    echo "== $label: no test summary (exit code $status); counted as one failure"
    failed=$((failed + 1))
    problems+=("$label ended without a test summary")
    continue
  fi
  while IFS= read -r line; do
    f="$(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$line")"
    ok="$(sed -E 's/.*Passed: +([0-9]+),.*/\1/' <<<"$line")"
    s="$(sed -E 's/.*Skipped: +([0-9]+),.*/\1/' <<<"$line")"
    failed=$((failed + f))
    passed=$((passed + ok))
    skipped=$((skipped + s))
    [ "$f" -gt 0 ] && problems+=("$label: $f failed")
  done <<<"$summaries"
  if [ "$status" -ne 0 ] && ! grep -qE "Failed! +- +Failed: +[1-9]" "$log"; then
    echo "== $label: dotnet test exited with $status although no test failed; counted as one failure"
    failed=$((failed + 1))
    problems+=("$label: dotnet test exited with $status")
  fi
done

echo "timings (seconds): restore and build $((build_end - run_start)), tests $((tests_end - build_end)) on $jobs workers, total $((tests_end - run_start))"
for p in "${!project_units[@]}"; do
  echo "  $p: ${project_units[$p]} units, $((project_last[$p] - project_first[$p])) from its first start to its last end, ${project_seconds[$p]} in all"
done | sort
if [ ${#timings[@]} -gt 0 ]; then
  echo "  longest units:"
  printf '%s\n' "${timings[@]}" | sort -k1,1nr | head -8 | sed 's/^/    /'
fi

captures="$(cd "$ROOT" && find artifacts/screens -type f -name '*.png' 2>/dev/null | sort)"
if [ -n "$captures" ]; then
  echo "captures of this run ($SCREENS):"
  sed 's/^/  /' <<<"$captures"
fi
if [ ${#problems[@]} -gt 0 ]; then
  echo "problems:"
  printf '  %s\n' "${problems[@]}"
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$failed" -ne 0 ] || [ "$build_ok" -eq 0 ]; then
  exit 1
fi
exit 0
