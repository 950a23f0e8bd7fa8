#!/usr/bin/env bash
# Counts the launches in which LuaJIT compiles: the program (headless, until its scripts run), the
# Lua test host (the test that asserts the compiler is on) and the Lua and network benchmarks.
#   bench/Nimbo.Bench.Lua/count-compiler.sh [launches per kind, default 100] [parallel, default 4]
# Build first: dotnet build Nimbo.slnx; dotnet build -c Release bench/Nimbo.Bench.Lua bench/Nimbo.Bench.Net
set -uo pipefail
cd "$(dirname "$0")/../.."
n=${1:-100}; par=${2:-4}
root=$PWD

program_once() {
  local d out pid
  d=$(mktemp -d); out=$d/out.txt
  XDG_CONFIG_HOME=$d/config XDG_DATA_HOME=$d/data "$root/src/Nimbo.Desktop/bin/Debug/net10.0/Nimbo" --headless \
    --data-root "$d/root" "Nimbo_ConfigServerLogin=http://127.0.0.1:9/" >"$out" 2>&1 &
  pid=$!
  for _ in $(seq 1 600); do
    grep -q "Main: the scripts are running" "$out" 2>/dev/null && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  kill -TERM "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  if grep -q "could not place compiled code" "$out"; then echo off
  elif grep -q "Main: the scripts are running" "$out"; then echo on
  else echo "no-scripts"; fi
  rm -rf "$d"
}

testhost_once() {
  if dotnet test "$root/tests/Nimbo.Lua.Tests" --no-build -nologo --filter "FullyQualifiedName~AStateCompilesTraces" >/dev/null 2>&1
  then echo on; else echo off; fi
}

export -f program_once testhost_once
export root
count() { seq 1 "$n" | xargs -P "$par" -I{} bash -c "$1" | sort | uniq -c | tr '\n' ' '; echo; }

echo "program:        $(count program_once)"
echo "test host:      $(count testhost_once)"
echo "Lua bench:      $(count "$root/bench/Nimbo.Bench.Lua/bin/Release/net10.0/Nimbo.Bench.Lua compiler")"
echo "network bench:  $(count "$root/bench/Nimbo.Bench.Net/bin/Release/net10.0/Nimbo.Bench.Net compiler")"
