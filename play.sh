#!/usr/bin/env bash
# Builds the game if needed and opens its window; every argument is passed on as a game switch. Paths given as
# arguments (a recording to replay, a folder for screenshots) are read from the folder the command was typed in.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dotnet build "$here/src/Marlova/Marlova.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet "$here/src/Marlova/bin/Release/net10.0/Marlova.dll" "$@"
