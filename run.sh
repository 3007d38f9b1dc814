#!/usr/bin/env bash
# Sets up what is missing, then runs the desktop player (under a private Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
source scripts/xvfb.sh
dotnet build src/Player/Player.csproj -c Release --verbosity quiet --nologo
# The package beside the player, built from game/ when the game or the builder changed since the last build.
player_dir=src/Player/bin/Release/net10.0
builder_dir=tools/PackageBuilder/bin/Release/net10.0
stamp="$player_dir/package.built"
dotnet build tools/PackageBuilder/PackageBuilder.csproj -c Release --verbosity quiet --nologo
if [ ! -f "$stamp" ] || [ ! -d "$player_dir/package" ] || [ -n "$(find game "$builder_dir" -newer "$stamp" -print -quit)" ]; then
  dotnet "$builder_dir/PackageBuilder.dll" package game "$player_dir/package"
  touch "$stamp"
fi
# Not exec: the shell stays to stop its Xvfb when the player ends.
dotnet src/Player/bin/Release/net10.0/Player.dll "$@"
