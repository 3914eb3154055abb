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
echo "构建中 / building..."
dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "没有图形显示 (DISPLAY 未设置): 窗口不可见, 可用 --screenshot 输出画面" >&2
fi
exec dotnet src/Desktop/bin/Release/net10.0/TieBi.dll "$@"
