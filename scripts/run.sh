#!/usr/bin/env bash
# Builds and runs the player's desktop app; options go to the app (see README.md or `scripts/run.sh --help`).
# Without a display the app runs under Xvfb (useful with --frames N --screenshot FILE).
# scripts/devhost.sh runs the developer host the same way (LUMERRA_RUN_PROJECT and LUMERRA_RUN_DLL name the program).
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=scripts/deps.sh
source "$ROOT/scripts/deps.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

ensure_window_deps || echo "warning: installing the window packages failed"
BUILD_LOG="$(mktemp "${TMPDIR:-/tmp}/lumerra-build.XXXXXX")"
# Published framework-dependent with ReadyToRun: the app's own assemblies come precompiled, so the start does not
# wait for the JIT (about half a second less to the first lobby frame). scripts/devhost.sh runs the developer host
# the same way.
PROJECT="${LUMERRA_RUN_PROJECT:-app/App.csproj}"
OUT="$ROOT/$(dirname "$PROJECT")/bin/Release/net10.0/run"
case "$(uname -m)" in aarch64|arm64) RID=linux-arm64 ;; *) RID=linux-x64 ;; esac
# LUMERRA_RUN_PREBUILT=1 runs the last published build as it is (scripts/rss.sh, between its alternated runs).
if [ "${LUMERRA_RUN_PREBUILT:-}" = 1 ] && [ -f "$OUT/${LUMERRA_RUN_DLL:-Lumerra.dll}" ]; then
  :
elif ! dotnet publish "$ROOT/$PROJECT" -c Release -r "$RID" --self-contained false -p:PublishReadyToRun=true \
    -o "$OUT" -nologo >"$BUILD_LOG" 2>&1; then
  grep -E "error|Error" "$BUILD_LOG" | sort -u >&2 || cat "$BUILD_LOG" >&2
  rm -f "$BUILD_LOG"
  echo "error: $PROJECT does not build" >&2
  exit 1
fi
rm -f "$BUILD_LOG"
APP="$OUT/${LUMERRA_RUN_DLL:-Lumerra.dll}"

if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  exec dotnet "$APP" "$@"
fi
if command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet "$APP" "$@"
fi
echo "error: no display and no xvfb-run; install Xvfb (as root this script does it) or set DISPLAY" >&2
exit 1
