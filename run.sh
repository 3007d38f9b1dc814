#!/usr/bin/env bash
# Sets up what is missing, then runs the desktop player (under a private Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
source scripts/xvfb.sh
dotnet build src/Player/Player.csproj -c Release --verbosity quiet --nologo
# Not exec: the shell stays to stop its Xvfb when the player ends.
dotnet src/Player/bin/Release/net10.0/Player.dll "$@"
