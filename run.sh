#!/usr/bin/env bash
# Builds everything and runs the client. Extra arguments go to the client (see README).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Client -nologo -v quiet -clp:ErrorsOnly
exec dotnet run --project src/Client --no-build -- "$@"
