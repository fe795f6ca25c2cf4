#!/usr/bin/env bash
# Runs the whole test suite the way CI does: installs the window, database and Redis tools when this
# machine lacks them (as root, or through passwordless sudo), starts a throwaway PostgreSQL on
# loopback for the store tests, runs every test project under a virtual display, and ends with
# the line "N passed, N failed".
set -u
cd "$(dirname "$0")/.."
root=$(pwd)

as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"; elif sudo -n true 2>/dev/null; then sudo "$@"; else return 1; fi
}

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || missing+=(postgresql)
# The room cluster test starts its own redis-server for the nodes' membership.
command -v redis-server >/dev/null 2>&1 || missing+=(redis-server)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  if ! { as_root apt-get update -qq && as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null; }; then
    echo "Could not install ${missing[*]}: window, PostgreSQL or cluster tests will be skipped."
  fi
fi

# Every run gets a temporary folder of its own, so runs by different users never meet in one folder.
run_tmp=$(mktemp -d "${TMPDIR:-/tmp}/mavo-test-run.XXXXXX")
export TMPDIR="$run_tmp"

# A PostgreSQL cluster of our own, in a temporary folder, reachable on loopback only.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
pg_dir=""
stop_pg() {
  [ -n "$pg_dir" ] || return 0
  if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "'$pg_bin/pg_ctl' -D '$pg_dir/data' -m fast stop" >/dev/null 2>&1
  else "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast stop >/dev/null 2>&1; fi
  rm -rf "$pg_dir"
}
finish() {
  stop_pg
  rm -rf "$run_tmp"
}
trap finish EXIT
if [ -n "$pg_bin" ] && [ -z "${MAVO_TEST_POSTGRES:-}" ]; then
  pg_dir=$(mktemp -d /tmp/mavo-pg.XXXXXX)
  run_pg() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$*"; else sh -c "$*"; fi; }
  # initdb refuses to run as root, so the cluster belongs to the unprivileged postgres user.
  [ "$(id -u)" = 0 ] && chown postgres "$pg_dir"
  started=""
  if run_pg "'$pg_bin/initdb' -D '$pg_dir/data' -U mavo --auth=trust -E UTF8 >'$pg_dir/initdb.log' 2>&1"; then
    # Ports below the kernel's ephemeral range; a port someone else holds is skipped.
    for attempt in 1 2 3 4 5; do
      pg_port=$(( 20000 + RANDOM % 12000 ))
      (exec 3<>"/dev/tcp/127.0.0.1/$pg_port") 2>/dev/null && continue
      if run_pg "'$pg_bin/pg_ctl' -D '$pg_dir/data' -l '$pg_dir/server.log' -w -o \"-c listen_addresses=127.0.0.1 -p $pg_port -k '$pg_dir' -c fsync=off -c max_connections=300\" start >/dev/null"; then
        started=yes; break
      fi
    done
  fi
  if [ -n "$started" ]; then
    run_pg "'$pg_bin/createdb' -h 127.0.0.1 -p $pg_port -U mavo mavo_test"
    export MAVO_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=mavo;Database=mavo_test;Pooling=true"
    echo "PostgreSQL test cluster on 127.0.0.1:$pg_port"
  else
    echo "PostgreSQL did not start; its tests will be skipped."; cat "$pg_dir"/*.log 2>/dev/null | tail -n 20
  fi
fi

results="$root/TestResults"
rm -rf "$results"
display=()
# -noreset: back-to-back window tests must not meet the display while it resets after the last client left.
command -v xvfb-run >/dev/null 2>&1 && display=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
# No compiler or build server outlives the run: the builds (the tests' own too) use none.
export UseSharedCompilation=false MSBUILDDISABLENODEREUSE=1
"${display[@]}" dotnet test Mavo.sln --disable-build-servers --logger trx --results-directory "$results" --blame-hang-timeout 10m "$@"
rc=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  x=$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$(( passed + ${p:-0} )); failed=$(( failed + ${x:-0} ))
done
echo "$passed passed, $failed failed"
exit $rc
