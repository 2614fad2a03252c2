#!/usr/bin/env bash
# The window tests under load (not part of CI): installs Debian's stress-ng when it is missing (apt-get, as root),
# keeps every processor busy with its CPU burners while scripts/test.sh runs the window test project, and stops them
# when the run ends. The run's summary line is the last line, as in scripts/test.sh; the exit code is its.
#
#   scripts/stress-window-tests.sh            # one CPU burner per processor
#   STRESS_WORKERS=8 scripts/stress-window-tests.sh
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if ! command -v stress-ng >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: stress-ng"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends stress-ng
  else
    echo "error: stress-ng is not installed (run as root on Debian to install it)" >&2
    exit 1
  fi
fi

workers="${STRESS_WORKERS:-$(nproc 2>/dev/null || echo 2)}"
stress-ng --cpu "$workers" --cpu-method all --quiet &
burner=$!
stop() { kill "$burner" 2>/dev/null || true; wait "$burner" 2>/dev/null || true; }
trap stop EXIT
echo "== $workers CPU burners (stress-ng, pid $burner) while the window tests run"

set +e
LUMERRA_TEST_PROJECTS="window" "$ROOT/scripts/test.sh"
status=$?
set -e
exit "$status"
