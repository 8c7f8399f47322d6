#!/usr/bin/env bash
# The game's server under load and faults, printed as one Markdown table:
#   load on PostgreSQL with one and with two server processes, kill -9 of one of two servers,
#   a PostgreSQL restart, kill -9 of the PostgreSQL postmaster, and the plain load on SQLite.
# Each row starts its own private PostgreSQL cluster (initdb + pg_ctl in a temporary folder) and
# server processes, and removes them. Defaults: 2 000 players, 60 s. The first row signs 2 000
# players in at the server's own PBKDF2 setting (600 000 iterations): that alone is minutes of CPU,
# so the load and fault rows sign in at 20 000 iterations and measure the steady phase after.
#   bash bench/server-load.sh [FLAGS...]   (FLAGS go to every row, e.g. --players 200 --seconds 10)
# Takes about 12 minutes at the defaults; needs PostgreSQL (.ci/install-deps).
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Quorvia.Server -v q -nologo > /dev/null || exit 1
dotnet build -c Release bench/Quorvia.ServerLoad -v q -nologo > /dev/null || exit 1
TOOL=(dotnet bench/Quorvia.ServerLoad/bin/Release/net10.0/Quorvia.ServerLoad.dll)
status=0
row() { "${TOOL[@]}" "$@" || status=1; }

echo "$(nproc) cores; load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
"${TOOL[@]}" --header
row --label "sign-ins only" --engine postgresql --instances 1 --seconds 0 "$@"
row --label "load" --engine postgresql --instances 1 --iterations 20000 "$@"
row --label "load, 2 servers" --engine postgresql --instances 2 --iterations 20000 "$@"
row --label "a: kill -9 a server" --engine postgresql --instances 2 --fault kill-server --iterations 20000 "$@"
row --label "b: PostgreSQL restart" --engine postgresql --instances 1 --fault restart-db --iterations 20000 "$@"
row --label "c: kill -9 postmaster" --engine postgresql --instances 1 --fault crash-db --iterations 20000 "$@"
row --label "load on SQLite" --engine sqlite --instances 1 --iterations 20000 "$@"
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
exit $status
