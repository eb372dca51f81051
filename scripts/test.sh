#!/usr/bin/env bash
# Runs every test: unit, server (SQLite and PostgreSQL, real gnugo), end to end, window smoke under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Go.sln -c Release -v quiet -nologo
# A throwaway PostgreSQL cluster for the server tests, torn down on exit.
source scripts/pg-temp.sh
trap pg_temp_stop EXIT
pg_temp_start
export GO_TEST_PG
status=0
for t in tests/*/*.csproj; do
  echo "== $t"
  if [[ "$t" == *Desktop.Tests* ]]; then
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test "$t" -c Release --no-build -nologo --logger "console;verbosity=normal" || status=1
  else
    dotnet test "$t" -c Release --no-build -nologo --logger "console;verbosity=normal" || status=1
  fi
done
exit $status
