#!/usr/bin/env bash
# Makes every client source file name the client layers it uses with its own "using Client.<Layer>;" lines, so a
# crossing shows in the file that makes it (client/GlobalUsings.cs imports only the engine, which every layer may
# call). The developer host's demos, which compile with the client's global usings, are done the same way.
#
# Safe to run again at any time (after a merge, after new files): it drops any layer line from
# client/GlobalUsings.cs, adds every layer's using to every file (scripts/explicit-usings.py), builds the client and
# the demos once each with the unnecessary-using rule (IDE0005) reported into a SARIF log, and takes out the layer
# usings that rule names. A file's other usings are left as they are. Ends with an ordinary build of both.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"

PROJECTS=(client/Client.csproj tools/devhost/demos/Demos.csproj)
work="$(mktemp -d)"
configs=()
for project in "${PROJECTS[@]}"; do
    config="$(dirname "$project")/.editorconfig"
    [[ -e $config ]] && { echo "$config is in the way (the script writes it for its builds)" >&2; exit 1; }
    configs+=("$config")
done
trap 'rm -rf "$work" "${configs[@]}"' EXIT

python3 scripts/explicit-usings.py add

for config in "${configs[@]}"; do printf '[*.cs]\ndotnet_diagnostic.IDE0005.severity = warning\n' > "$config"; done
logs=()
for i in "${!PROJECTS[@]}"; do
    # The first build builds the engine and the client; the demos' build takes them as they are.
    refs=$([[ $i == 0 ]] && echo true || echo false)
    if ! dotnet build "${PROJECTS[$i]}" -c Debug --no-incremental -p:BuildProjectReferences="$refs" \
        -p:GenerateDocumentationFile=true -p:TreatWarningsAsErrors=false "-p:ErrorLog=$work/$i.sarif%2Cversion=2.1" \
        -clp:NoSummary >"$work/$i.log" 2>&1; then
        echo "${PROJECTS[$i]} does not build with every layer's using; the build said:" >&2
        grep -E ": error " "$work/$i.log" | sort -u | head -40 >&2
        exit 1
    fi
    logs+=("$work/$i.sarif")
done
rm -f "${configs[@]}"

python3 scripts/explicit-usings.py drop "${logs[@]}"

for project in "${PROJECTS[@]}"; do dotnet build "$project" -c Debug 2>&1 | tail -2 | head -1; done
git diff --stat -- client tools/devhost/demos | tail -1
