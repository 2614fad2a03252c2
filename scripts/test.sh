#!/usr/bin/env bash
# Builds the solution and runs every test project; the window tests run under Xvfb.
# Tests run in the Debug configuration, so that the debug-only request dumps are covered too.
# Prints one final line "N passed, N failed, N skipped" and exits non-zero when anything failed.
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

LOGS="$(mktemp -d "${TMPDIR:-/tmp}/lumerra-tests.XXXXXX")"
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

for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  log="$LOGS/$name.log"

  if [ "$build_ok" -eq 0 ]; then
    # The solution did not build: test the projects that still build on their own.
    if ! dotnet build "$proj" -c Debug >"$log.build" 2>&1; then
      echo "== $name: does not build (see $log.build)"
      grep -E "error [A-Z]+[0-9]+" "$log.build" | sort -u | head -20 || true
      failed=$((failed + 1))
      problems+=("$name does not build")
      continue
    fi
  fi

  cmd=(dotnet test "$proj" --no-build -c Debug --blame-hang-timeout 5m --blame-hang-dump-type none)
  case "$proj" in
    tests/window/*)
      # The screenshots the window tests read are kept here for a person to look at (see tests/window/Screenshot.cs).
      export LUMERRA_WINDOW_SHOTS="$ROOT/artifacts/window-shots"
      rm -rf "$LUMERRA_WINDOW_SHOTS"
      if command -v xvfb-run >/dev/null 2>&1; then
        cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
      elif [ -z "${DISPLAY:-}" ]; then
        # No way to show a window: let the window tests fail with their own message instead of skipping.
        cmd=(env CI=true "${cmd[@]}")
      fi
      ;;
  esac

  echo "== $name"
  set +e
  "${cmd[@]}" 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
  set -e

  summaries="$(grep -E "^[[:space:]]*(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+" "$log" || true)"
  if [ -z "$summaries" ]; then
    if grep -q "No test is available" "$log"; then
      continue
    fi
    echo "== $name: no test summary (exit code $status); counted as one failure"
    failed=$((failed + 1))
    problems+=("$name ended without a test summary")
    continue
  fi
  while IFS= read -r line; do
    f="$(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$line")"
    p="$(sed -E 's/.*Passed: +([0-9]+),.*/\1/' <<<"$line")"
    s="$(sed -E 's/.*Skipped: +([0-9]+),.*/\1/' <<<"$line")"
    failed=$((failed + f))
    passed=$((passed + p))
    skipped=$((skipped + s))
  done <<<"$summaries"
  if [ "$status" -ne 0 ] && ! grep -qE "Failed! +- +Failed: +[1-9]" "$log"; then
    echo "== $name: dotnet test exited with $status although no test failed; counted as one failure"
    failed=$((failed + 1))
    problems+=("$name: dotnet test exited with $status")
  fi
done

rm -rf "$LOGS"
if [ -d "$ROOT/artifacts/window-shots" ]; then
  echo "window screenshots: $ROOT/artifacts/window-shots"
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
