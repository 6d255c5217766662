#!/usr/bin/env bash
# Installs what the tests need (when root), starts a throwaway PostgreSQL cluster, checks the
# code's layout with dotnet format, runs every test project of the solution and the publish test
# (scripts/publish-test.sh: the single file, the install and its menu entry) and prints
# "N passed, N failed" last. Under CI (CI=true) a PostgreSQL cluster that does not start fails
# the run, and the backend's PostgreSQL tests fail instead of being left out.
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  need=()
  for p in xvfb xauth fonts-dejavu-core fonts-ipafont-gothic fonts-thai-tlwg fonts-noto-core libasound2 postgresql desktop-file-utils; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
  if [ ${#need[@]} -gt 0 ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
      || echo "warning: apt-get could not install ${need[*]}"
  fi
fi

# A throwaway PostgreSQL cluster for the backend's second store.
pgdir=""
cleanup() {
  if [ -n "$pgdir" ] && [ -d "$pgdir" ]; then
    runas "$pgbin/pg_ctl" -D "$pgdir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pgdir"
  fi
}
trap cleanup EXIT
runas() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "${QUORVALE_TEST_PG:-}" ] && [ -n "$pgbin" ] && [ -x "$pgbin/initdb" ]; then
  pgdir=$(mktemp -d /tmp/quorvale-pg.XXXXXX)
  [ "$(id -u)" = 0 ] && chown postgres "$pgdir"
  # A port below the system's range of ephemeral ports (32768 and up), tried again elsewhere when taken.
  started=false
  if runas "$pgbin/initdb" -D "$pgdir/data" -U quorvale --auth=trust >/dev/null 2>&1; then
    for try in 1 2 3 4 5; do
      port=$(( 20000 + RANDOM % 12000 ))
      if runas "$pgbin/pg_ctl" -D "$pgdir/data" -o "-p $port -k $pgdir -c listen_addresses=127.0.0.1 -c max_connections=300" -l "$pgdir/log" -w start >/dev/null 2>&1; then
        started=true
        break
      fi
    done
  fi
  if $started; then
    export QUORVALE_TEST_PG="Host=127.0.0.1;Port=$port;Username=quorvale;Database=postgres"
    echo "PostgreSQL test cluster on port $port"
  else
    if [ "${CI:-}" = true ]; then
      echo "error: could not start PostgreSQL; under CI its tests fail"
    else
      echo "warning: could not start PostgreSQL; the backend's PostgreSQL tests are skipped"
    fi
    [ -f "$pgdir/log" ] && tail -n 5 "$pgdir/log"
  fi
fi

# Sound: point ALSA at its null device so the program runs silent under test.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > /tmp/quorvale-asound.conf
export ALSA_CONFIG_PATH=/tmp/quorvale-asound.conf
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

results="$root/TestResults"
rm -rf "$results"
dotnet build Quorvale.sln -c Release -v q -nologo
build=$?
if [ $build -ne 0 ]; then
  echo "0 passed, 1 failed"
  exit 1
fi
# The code's layout (.editorconfig): a file dotnet format would change counts as one failure.
dotnet format Quorvale.sln --verify-no-changes --no-restore -v q
format=$?
[ $format -ne 0 ] && echo "dotnet format: the files above are not formatted (run: dotnet format Quorvale.sln)"

# A test that runs past 10 minutes (a healthy one takes seconds) is taken for a hang: its test host is
# stopped without a dump, the run fails and names the test that was running.
hang=10m
dotnet test Quorvale.sln -c Release --no-build -v q -nologo --logger "trx" --results-directory "$results" \
  --blame-hang-timeout "$hang" --blame-hang-dump-type none
status=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  x=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$(( passed + ${p:-0} )); failed=$(( failed + ${x:-0} ))
done
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then
  failed=1
  echo "dotnet test: a test host stopped before its tests ended (a test past the $hang hang limit, or a crash): see \"The test running when the crash occurred\" above"
fi
# The published single file, run outside the tree, and its install (about 10 s once the packages are there).
if scripts/publish-test.sh; then passed=$(( passed + 1 )); else failed=$(( failed + 1 )); status=1; fi
[ $format -ne 0 ] && failed=$(( failed + 1 ))
echo "$passed passed, $failed failed"
[ $status -eq 0 ] && [ $failed -eq 0 ] && [ $format -eq 0 ]
