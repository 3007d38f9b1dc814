#!/usr/bin/env bash
# Sets up what is missing, then runs the desktop player on its embedded default.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
source scripts/xvfb.sh
dotnet build src/Player/Player.csproj -c Release --verbosity quiet --nologo
exec dotnet src/Player/bin/Release/net10.0/Player.dll "$@"
