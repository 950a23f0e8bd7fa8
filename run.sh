#!/usr/bin/env bash
# Builds Nimbo and opens its window. Extra arguments go to the program (see --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/Nimbo.Desktop -c Release -nologo -v q
exec dotnet src/Nimbo.Desktop/bin/Release/net10.0/Nimbo.dll "$@"
