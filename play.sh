#!/usr/bin/env bash
# Builds the game if needed and opens its window; every argument is passed on as a game switch.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Marlova/Marlova.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
exec dotnet src/Marlova/bin/Release/net10.0/Marlova.dll "$@"
