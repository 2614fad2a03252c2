#!/usr/bin/env bash
# The memory measure: the player's app's peak resident memory in the lobby (`--boot-stats`) against a raw raylib
# window of the same size from .NET (`--raw-window`: no engine, no client, no server), both read the same way (the
# process's VmHWM when its run ends) from the same published Release build, in alternated runs in one sitting.
# Prints each run's figures, the medians and their ratio. Usage: scripts/rss.sh [RUNS] (default 3 of each).
# The app runs with the user's own config and cache folders (a returning player with the bundles cached).
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RUNS="${1:-3}"
case "$RUNS" in ''|*[!0-9]*|0) echo "usage: scripts/rss.sh [RUNS]" >&2; exit 2 ;; esac

peak() {  # the MiB figure of the run's peak line, or nothing
  sed -n 's/^Peak resident memory of the process: \([0-9.]*\) MiB$/\1/p' "$1" | tail -n 1
}
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

OUT="$(mktemp -d "${TMPDIR:-/tmp}/lumerra-rss.XXXXXX")"
trap 'rm -rf "$OUT"' EXIT
RAW=() APP=()
prebuilt=0
for ((i = 1; i <= RUNS; i++)); do
  for kind in raw app; do
    if [ "$kind" = raw ]; then args=(--raw-window); else args=(--boot-stats); fi
    if ! LUMERRA_RUN_PREBUILT=$prebuilt "$ROOT/scripts/run.sh" "${args[@]}" >"$OUT/$kind.$i" 2>&1; then
      tail -n 20 "$OUT/$kind.$i" >&2
      echo "error: the $kind run $i failed" >&2
      exit 1
    fi
    prebuilt=1
    mib="$(peak "$OUT/$kind.$i")"
    if [ -z "$mib" ]; then
      tail -n 20 "$OUT/$kind.$i" >&2
      echo "error: the $kind run $i printed no peak resident memory (not Linux?)" >&2
      exit 1
    fi
    if [ "$kind" = raw ]; then RAW+=("$mib"); label="raw raylib window"; else APP+=("$mib"); label="app in the lobby"; fi
    echo "run $i, $label: peak $mib MiB"
    grep -E '^(Resident now|Managed heap): ' "$OUT/$kind.$i" | sed 's/^/    /'
  done
done
raw="$(printf '%s\n' "${RAW[@]}" | median)"
app="$(printf '%s\n' "${APP[@]}" | median)"
awk -v a="$app" -v r="$raw" -v n="$RUNS" 'BEGIN {
  printf "Peak resident memory, median of %d runs: app in the lobby %.1f MiB, raw raylib window %.1f MiB; app / raw window: %.2fx\n", n, a, r, a / r
}'
