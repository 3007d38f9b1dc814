#!/usr/bin/env bash
# Sets up what is missing, then runs the desktop player (under a private Xvfb when there is no display)
# against the loopback content server, which serves the content built from game/, and the loopback game
# server the demo logs in to.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
source scripts/xvfb.sh
dotnet build src/Player/Player.csproj -c Release --verbosity quiet --nologo
dotnet build tools/PackageBuilder/PackageBuilder.csproj -c Release --verbosity quiet --nologo
dotnet build tools/DevServer/DevServer.csproj -c Release --verbosity quiet --nologo
player_dir=src/Player/bin/Release/net10.0
builder="dotnet tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll"
builder_dir=tools/PackageBuilder/bin/Release/net10.0
# The demo's signing key and content live in an untracked folder; the key is made on first use.
dev=out/dev
key="$dev/signing-key.pem"
content="$dev/content"
mkdir -p "$dev"
$builder keygen "$key" >/dev/null
# The package beside the player, built from game/ when the game, the builder or the key changed since the last build.
stamp="$player_dir/package.built"
if [ ! -f "$stamp" ] || [ ! -d "$player_dir/package" ] || [ -n "$(find game "$builder_dir" "$key" -newer "$stamp" -print -quit)" ]; then
  $builder package game "$player_dir/package" --sign-key "$key"
  touch "$stamp"
fi
# The content, one version above the package's list (or the published one when the game is unchanged).
version_of() { [ -f "$1" ] && sed -n 's/.*<Version[^>]*md5="\([0-9]*\)".*/\1/p' "$1" | head -n 1 || true; }
package_version=$(version_of "$player_dir/package/root_config.xml")
published=$(version_of "$content/root_cfg.xml")
version=$(( ${package_version:-0} + 1 ))
[ -n "$published" ] && [ "$published" -gt "$version" ] && version=$published
$builder content game "$content" --version "$version" --sign-key "$key" 2>/dev/null ||
  $builder content game "$content" --version $(( version + 1 )) --sign-key "$key"
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll content "$content" > "$dev/server.log" 2>&1 &
server_pid=$!
# The game server the content's server configuration names (/root/GameServer), on its fixed port.
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll game > "$dev/game-server.log" 2>&1 &
game_pid=$!
trap 'kill "$server_pid" "$game_pid" 2>/dev/null; [ -n "${SHELL_XVFB_PID:-}" ] && kill "$SHELL_XVFB_PID" 2>/dev/null; true' EXIT
# Waits until the server that logs to $2 says $3, or shows its log when it ended first.
wait_for() {
  for _ in $(seq 100); do
    grep -q "$3" "$2" 2>/dev/null && return 0
    kill -0 "$1" 2>/dev/null || { cat "$2" >&2; exit 1; }
    sleep 0.1
  done
}
wait_for "$server_pid" "$dev/server.log" "content server:"
wait_for "$game_pid" "$dev/game-server.log" "game server:"
# Not exec: the shell stays to stop the server and its Xvfb when the player ends.
dotnet "$player_dir/Player.dll" "$@"
