#!/usr/bin/env bash
# Kill soak of the hot update: kills the real program (SIGKILL) at random instants of an update and starts it
# again on the same data folder, then checks the lists, the files and the server's request log.
# Usage: scripts/kill-soak.sh [--instants N] [--seed N]   (default 60 instants; ends with the figures)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Nimbo.Bench.KillSoak -nologo -v q -m:3
exec dotnet bench/Nimbo.Bench.KillSoak/bin/Debug/net10.0/Nimbo.Bench.KillSoak.dll "$@"
