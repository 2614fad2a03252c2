#!/usr/bin/env bash
# Builds and runs the developer host (tools/devhost): the player's app with the demos, the script runner, the
# stand-in's knobs and the shot roads. It takes the app's options and its own (README.md, "The developer host", or
# `scripts/devhost.sh --help`). Without a display it runs under Xvfb.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export LUMERRA_RUN_PROJECT=tools/devhost/DevHost.csproj
export LUMERRA_RUN_DLL=LumerraDev.dll
exec "$ROOT/scripts/run.sh" "$@"
