#!/usr/bin/env bash
# Builds once, starts the real peers once, runs every test project, prints "N passed, N failed".
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
limit=${TEST_TIME_LIMIT:-1500}   # seconds for the whole run
start_all=$(date +%s)

"$root/tools/setup.sh" || exit 1

work=$(mktemp -d /tmp/park-test.XXXXXX)
chmod 755 "$work"
pids=()
cleanup() {
  for p in "${pids[@]:-}"; do [ -n "$p" ] && kill "$p" 2>/dev/null; done
  if [ -n "${RABBIT_NODE:-}" ]; then
    HOME="$work/rabbit" timeout 20 /usr/lib/rabbitmq/bin/rabbitmqctl -n "$RABBIT_NODE" stop >/dev/null 2>&1 || true
  fi
  for p in "${pids[@]:-}"; do [ -n "$p" ] && wait "$p" 2>/dev/null; done
  [ -n "${EPMD_PORT:-}" ] && ERL_EPMD_PORT=$EPMD_PORT epmd -kill >/dev/null 2>&1
  # TEST_KEEP=DIR keeps the run's logs and results files there, for looking into a failure or the time per test.
  [ -n "${TEST_KEEP:-}" ] && mkdir -p "$TEST_KEEP" && cp -r "$work"/*.log "$work"/results "$TEST_KEEP"/ 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1]);s.close()'; }
wait_tcp() { # host port seconds
  local t=$(( $(date +%s) + $3 ))
  while [ "$(date +%s)" -lt "$t" ]; do (exec 3<>"/dev/tcp/$1/$2") 2>/dev/null && return 0; sleep 0.2; done
  return 1
}

# Mumble server: foreground, loopback only, database in a directory the service user owns. Silent clients are
# dropped after 20 s (a loaded client's 5 s pings can run late), and no automatic ban: every test connects from 127.0.0.1, many times in a short time.
MUMBLE_PORT=$(free_port)
mkdir -p "$work/mumble"
cat > "$work/mumble/murmur.ini" <<INI
host=127.0.0.1
port=$MUMBLE_PORT
bonjour=false
database=$work/mumble/murmur.sqlite
logfile=$work/mumble/murmur.log
users=200
timeout=20
autobanAttempts=0
welcometext="Welcome to the park voice test server"
INI
chown -R mumble-server:mumble-server "$work/mumble" 2>/dev/null || true
# Players are not registered users: Root grants "make temporary channel" (0x400) to @all, as operators must.
# The default access list is written by the first start, so start once briefly, then change its @all row.
murmurd -fg -ini "$work/mumble/murmur.ini" > "$work/mumble/first.log" 2>&1 &
first=$!
wait_tcp 127.0.0.1 "$MUMBLE_PORT" 20
kill "$first" 2>/dev/null; wait "$first" 2>/dev/null
sqlite3 "$work/mumble/murmur.sqlite" \
  "UPDATE acl SET grantpriv = grantpriv | 1024 WHERE server_id = 1 AND channel_id = 0 AND group_name = 'all';" \
  || echo "peer: could not grant temporary channels on the test mumble server"
murmurd -fg -ini "$work/mumble/murmur.ini" > "$work/mumble/out.log" 2>&1 &
pids+=($!)

# RabbitMQ: the broker's own script with a private base directory and node; every port on loopback.
RABBIT_PORT=$(free_port); RABBIT_DIST=$(free_port); EPMD_PORT=$(free_port)
RABBIT_NODE="parktest$$@localhost"
mkdir -p "$work/rabbit/mnesia" "$work/rabbit/log"
printf 'listeners.tcp.default = 127.0.0.1:%s\nloopback_users = none\n' "$RABBIT_PORT" > "$work/rabbit/rabbitmq.conf"
export ERL_EPMD_ADDRESS=127.0.0.1 ERL_EPMD_PORT=$EPMD_PORT
HOME="$work/rabbit" RABBITMQ_NODENAME="$RABBIT_NODE" RABBITMQ_NODE_IP_ADDRESS=127.0.0.1 \
  RABBITMQ_NODE_PORT=$RABBIT_PORT RABBITMQ_DIST_PORT=$RABBIT_DIST \
  RABBITMQ_CONFIG_FILE="$work/rabbit/rabbitmq" RABBITMQ_MNESIA_BASE="$work/rabbit/mnesia" \
  RABBITMQ_LOG_BASE="$work/rabbit/log" RABBITMQ_ENABLED_PLUGINS_FILE="$work/rabbit/enabled_plugins" \
  RABBITMQ_SERVER_ADDITIONAL_ERL_ARGS="-kernel inet_dist_use_interface {127,0,0,1}" \
  /usr/lib/rabbitmq/bin/rabbitmq-server > "$work/rabbit/out.log" 2>&1 &
pids+=($!)

# The build runs while the peers start.
echo "build: dotnet build Park.slnx"
if ! dotnet build Park.slnx -nologo -clp:ErrorsOnly -v:q > "$work/build.log" 2>&1; then
  cat "$work/build.log"
  echo "0 passed, 1 failed"
  exit 1
fi
# The default pack, as the local run builds it: the programs' tests serve it, and the client and the city server
# ship its built-in part (the map table that names the cities), so both are built again once it is built (alone: what
# they reference was built just now).
echo "build: the default content pack"
again=(--no-restore --no-dependencies -nologo -clp:ErrorsOnly -v:q)
if ! { tools/ContentBuilder/build-pack.sh && dotnet build app/client/Client.csproj "${again[@]}" &&
       dotnet build app/server/Server.csproj "${again[@]}"; } > "$work/pack.log" 2>&1; then
  cat "$work/pack.log"
  echo "0 passed, 1 failed"
  exit 1
fi

if wait_tcp 127.0.0.1 "$MUMBLE_PORT" 20; then
  export TEST_MUMBLE_HOST=127.0.0.1 TEST_MUMBLE_PORT=$MUMBLE_PORT
  echo "peer: mumble on 127.0.0.1:$MUMBLE_PORT"
else
  echo "peer: mumble did not start"; cat "$work/mumble/out.log" "$work/mumble/murmur.log" 2>/dev/null | tail -20
fi
rabbit_up() { # the node registers with epmd a moment after start; await_startup fails at once before that
  local t=$(( $(date +%s) + 60 ))
  while [ "$(date +%s)" -lt "$t" ]; do
    HOME="$work/rabbit" timeout 30 /usr/lib/rabbitmq/bin/rabbitmqctl -n "$RABBIT_NODE" await_startup >/dev/null 2>&1 && return 0
    sleep 0.5
  done
  return 1
}
if rabbit_up; then
  export TEST_RABBITMQ_HOST=127.0.0.1 TEST_RABBITMQ_PORT=$RABBIT_PORT
  echo "peer: rabbitmq on 127.0.0.1:$RABBIT_PORT"
  # A virtual host of its own for the tests that count every message on an exchange: the city servers of the
  # process tests publish on "/" at the same time.
  if HOME="$work/rabbit" timeout 30 /usr/lib/rabbitmq/bin/rabbitmqctl -n "$RABBIT_NODE" add_vhost isolated >/dev/null 2>&1 &&
     HOME="$work/rabbit" timeout 30 /usr/lib/rabbitmq/bin/rabbitmqctl -n "$RABBIT_NODE" set_permissions -p isolated guest ".*" ".*" ".*" >/dev/null 2>&1; then
    export TEST_RABBITMQ_ISOLATED_VHOST=isolated
  else
    echo "peer: rabbitmq: no isolated virtual host"
  fi
else
  echo "peer: rabbitmq did not start"; tail -20 "$work/rabbit/out.log"
fi

# Headless by default: offscreen GL or the software renderer; no audio device.
export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-dummy} SDL_AUDIO_DRIVER=${SDL_AUDIO_DRIVER:-dummy}
export SDL_RENDER_DRIVER=${SDL_RENDER_DRIVER:-software}
export PARK_FONT_DIR="$root/assets/fonts"

projects=$(find tests -name '*.csproj' -not -path 'tests/TestKit/*' | sort)   # TestKit is the rigs' shared library, not a test project
remaining=$(( limit - ($(date +%s) - start_all) ))
# Benchmarks run only in their few-second smoke mode here, so they never rot; in two chains beside the tests (each
# prints a ratio against a baseline of its own run, so the load beside them moves both alike; a smoke run fails only
# when the bench itself fails, never on a goal). ClientFrameBench takes the pack built above instead of drawing one.
bench_chain() { # chain-number benches...
  local chain=$1; shift
  for b in "$@"; do
    n=$(basename "$b" .csproj)
    dll=$(dirname "$b")/bin/Debug/net10.0/$n.dll
    extra=()
    [ "$n" = ClientFrameBench ] && extra=(--pack "$root/build/content")
    t0=$(date +%s)
    if timeout 600 dotnet "$dll" --smoke "${extra[@]}" > "$work/$n.log" 2>&1; then
      echo "bench: $n smoke ok ($(( $(date +%s) - t0 ))s): $(tail -1 "$work/$n.log")"
    else
      echo "bench: $n smoke FAILED"; tail -20 "$work/$n.log"; echo "BENCH_FAILED"
    fi
  done > "$work/benches-$chain.out" 2>&1
}
mapfile -t benches < <(find tools/Benchmarks -mindepth 2 -maxdepth 2 -name '*.csproj' | sort)
chain_a=(); chain_b=()
for i in "${!benches[@]}"; do
  if [ $((i % 2)) -eq 0 ]; then chain_a+=("${benches[$i]}"); else chain_b+=("${benches[$i]}"); fi
done
bench_chain a "${chain_a[@]}" &
bench_chain b "${chain_b[@]}" &
declare -A began
for p in $projects; do
  n=$(basename "$p" .csproj)
  began[$n]=$(date +%s)
  ( timeout "$remaining" dotnet test "$p" --no-build -nologo --results-directory "$work/results" --logger "trx;LogFileName=$n.trx" \
      > "$work/$n.log" 2>&1; echo $? > "$work/$n.rc"; date +%s > "$work/$n.end" ) &
done
# The suites that depend on the date or the time of day (trait Clock=date-dependent) once more on a test clock that
# starts a minute before midnight on a month's last day, and once at the first minute of a month (PARK_TEST_NOW).
clock_runs="Game.Tests@2026-01-31T23:59:00+03:30 Game.Tests@2026-03-01T00:01:00+03:30"
for r in $clock_runs; do
  began[$r]=$(date +%s)
  ( PARK_TEST_NOW=${r#*@} timeout "$remaining" dotnet test "tests/${r%@*}/${r%@*}.csproj" --no-build -nologo \
      --filter "Clock=date-dependent" > "$work/$r.log" 2>&1; echo $? > "$work/$r.rc"; date +%s > "$work/$r.end" ) &
done
wait_jobs=$(jobs -p | grep -v -F -x -f <(printf '%s\n' "${pids[@]}") || true)
for j in $wait_jobs; do wait "$j"; done

# The five slowest tests of a project, from its results file, so the next slow test is visible.
slowest() {
  [ -f "$1" ] || return 0
  python3 - "$1" <<'PY'
import sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
def secs(d):
    h, m, s = d.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)
rows = [(secs(r.get("duration", "0:0:0")), r.get("testName", "?"))
        for r in ET.parse(sys.argv[1]).getroot().iterfind(".//t:UnitTestResult", ns) if r.get("duration")]
for d, name in sorted(rows, reverse=True)[:5]:
    print(f"  slow: {d:7.1f}s {name[:160]}")
PY
}

passed=0; failed=0; skipped=0
for p in $projects $clock_runs; do
  n=$(basename "$p" .csproj)
  label=${n/@/ with the clock at }
  rc=$(cat "$work/$n.rc" 2>/dev/null || echo 1)
  secs=$(( $(cat "$work/$n.end" 2>/dev/null || date +%s) - ${began[$n]} ))
  line=$(grep -E '(Passed|Failed)!? +- +Failed: +[0-9]+' "$work/$n.log" | tail -1)
  if [ -z "$line" ]; then
    if [ "$rc" = "0" ] && grep -qE "No test is available|path to test adapters" "$work/$n.log"; then
      echo "tests: $label: no tests (${secs}s)"; continue
    fi
    echo "tests: $label: did not report (exit $rc, ${secs}s)"; tail -30 "$work/$n.log"; failed=$((failed+1)); continue
  fi
  f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")
  ps=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
  s=$(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$line")
  passed=$((passed+ps)); failed=$((failed+f)); skipped=$((skipped+s))
  echo "tests: $label: $ps passed, $f failed, $s skipped (${secs}s)"
  slowest "$work/results/$n.trx"
  if [ "$f" != "0" ] || [ "$rc" != "0" ]; then
    # Each failure: its name, the first lines of its message and the test's own frames of the stack.
    awk '/^  Failed /{print; state=1; msg=0; frames=0; next}
         state==1 && /^  Error Message:/{next}
         state==1 && /^  Stack Trace:/{state=2; next}
         state==1 && msg<14 {print; msg++; next}
         state==2 && /:line [0-9]+/ && frames<3 {print; frames++; next}
         state==2 && /^  (Failed|Passed|Skipped) |^Results File|^(Passed|Failed)!/{state=0}' "$work/$n.log" | head -120
    [ "$f" = "0" ] && failed=$((failed+1))
  fi
done
cat "$work/benches-a.out" "$work/benches-b.out" | grep -v '^BENCH_FAILED$'
failed=$(( failed + $(cat "$work"/benches-*.out | grep -c '^BENCH_FAILED$') ))
echo "total time: $(( $(date +%s) - start_all ))s"
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
