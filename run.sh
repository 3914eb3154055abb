#!/usr/bin/env bash
# From a Debian machine with the .NET SDK to the running game: installs missing system packages,
# builds Release and starts the game. Arguments go to the game (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
. tools/system-deps.sh

if ! command -v dotnet >/dev/null 2>&1; then
  echo "需要 .NET SDK 10 / the .NET 10 SDK is needed: https://dot.net" >&2
  exit 1
fi

mapfile -t missing < <(tiebi_missing_packages "${TIEBI_RUNTIME_PACKAGES[@]}")
tiebi_install_packages "${missing[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Built only when a source or asset is newer than the game; the build speaks only when it fails.
. tools/build-check.sh
out=src/Desktop/bin/Release/net10.0
game=$out/TieBi.dll
if tiebi_needs_build "$game" "$out"/{Game,Engine,Engine.MonoGame,GameServer}.dll -- src assets Directory.Build.props; then
  echo "构建中 / building..."
  log=$(dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly 2>&1) || {
    printf '%s\n' "$log" >&2
    echo "构建失败 / build failed" >&2
    exit 1
  }
  # A changed file that is no input of the build (a note) must not make every start build again.
  touch "$game"
fi

# The game itself says when there is no display to open its window on (exit code 5).
exec dotnet "$game" "$@"
