#!/usr/bin/env bash
# Runs the game locally: a city server and client programs in LocalTest mode.
# Options: --headless, --clients N, --screenshot FILE --after SECONDS (passed on to each client),
# --registered (new accounts start registered, as after sign-up), --fresh-accounts (new accounts are created at sign-in,
# so a new guest is on its first day, as the welcome gift needs), --live-event (a live event runs, its first chest window
# open), --city ID (the city server's city; odd ids are the festival),
# --mumble (voice over a local mumble-server instead of the Vantrel double; the server grants temporary channels to
# everyone, as the game needs), --debug (Debug builds of the client and the city server, with the client's automation
# endpoint, as the drive scripts need; without it both are optimized Release builds).
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
clients=1; headless=0; config=Release; shot=""; after=""; stub_args=(); city_args=(); mumble=0
while [ $# -gt 0 ]; do
  case "$1" in
    --headless) headless=1 ;;
    --clients) clients=$2; shift ;;
    --screenshot) shot=$2; shift ;;
    --after) after=$2; shift ;;
    --registered) stub_args+=(--registered) ;;
    --fresh-accounts) stub_args+=(--fresh-accounts) ;;
    --live-event) stub_args+=(--live-event) ;;
    --city) city_args=(--city "$2"); shift ;;
    --mumble) mumble=1 ;;
    --debug) config=Debug ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) echo "run: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
if [ -n "$shot" ] && [ -z "$after" ]; then after=5; fi
case "$clients" in ''|*[!0-9]*) echo "run: --clients takes a number" >&2; exit 2 ;; esac

"$root/tools/setup.sh" || exit 1
state="$root/.run"
mkdir -p "$state"
echo "run: building"
dotnet build tools/StubBackend/StubBackend.csproj -nologo -v:q -clp:ErrorsOnly || exit 1
for t in ContentArt ContentBuilder ContentHost PusherServer VantrelDouble; do dotnet build tools/$t/$t.csproj -nologo -v:q -clp:ErrorsOnly || exit 1; done
echo "run: drawing and building the default content pack"
tools/ContentBuilder/build-pack.sh > "$state/pack.log" 2>&1 || { cat "$state/pack.log"; exit 1; }
echo "run: building the client and the city server ($config)"
dotnet build app/server/Server.csproj -c "$config" -nologo -v:q -clp:ErrorsOnly || exit 1
dotnet build app/client/Client.csproj -c "$config" -nologo -v:q -clp:ErrorsOnly -p:DeploymentProfile=LocalTest || exit 1
if [ -n "${PARK_AUTOMATION_PORT:-}" ] && [ "$config" = Release ]; then
  echo "run: PARK_AUTOMATION_PORT is set, but a Release client has no automation endpoint: run with --debug" >&2
fi

if [ $headless -eq 1 ]; then
  export SDL_VIDEO_DRIVER=${SDL_VIDEO_DRIVER:-offscreen} SDL_AUDIO_DRIVER=${SDL_AUDIO_DRIVER:-dummy}
fi
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1]);s.close()'; }

# A token made for this run only; it never lands in the repository.
API_TOKEN=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
# The LocalTest profile built into the client names these ports.
server_port=7777
backend_port=5080
content_port=5081
pusher_port=31080
# The stub's "vantrel_address" names these.
vantrel_port=5090
vantrel_streamer_port=5091
port_busy() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
for p in $server_port $backend_port $content_port $pusher_port $vantrel_port; do
  if port_busy "$p"; then echo "run: port $p on 127.0.0.1 is in use; stop what holds it and run again" >&2; exit 1; fi
done
pids=()
stop_all() {
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null; done
}
trap 'echo; echo "run: stopping"; stop_all; exit 0' INT TERM

# The realtime channel server (Pusher protocol); its app secret is made for this run and kept in a user-only file.
# The server makes the file, so it starts without the variable (it would read a file not yet written).
# The stub backend signs channel subscriptions with the secret, so it starts once the file is written.
PUSHER_APP_CONFIG="$state/pusher-app.json"
rm -f "$PUSHER_APP_CONFIG"
env -u PUSHER_APP_CONFIG dotnet tools/PusherServer/bin/Debug/net10.0/PusherServer.dll --port "$pusher_port" --write-config "$PUSHER_APP_CONFIG" > "$state/pusher.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$PUSHER_APP_CONFIG" ] && break; sleep 0.1; done
[ -s "$PUSHER_APP_CONFIG" ] || { echo "run: the realtime server did not start:"; cat "$state/pusher.log"; stop_all; exit 1; }
export PUSHER_APP_CONFIG
# The stub backend pushes "wallet.updated" after a purchase through the realtime server's HTTP API.
export PUSHER_HTTP_URL="http://127.0.0.1:$pusher_port"
echo "run: realtime server on ws://127.0.0.1:$pusher_port; push an event with:"
echo "     dotnet tools/PusherServer/bin/Debug/net10.0/PusherServer.dll trigger --url http://127.0.0.1:$pusher_port --config $PUSHER_APP_CONFIG --channel public --event remote-config.changed"
echo "     (event tokens: tools/grant-tokens.sh --quantity 5 sets a player's tokens and sends item.granted)"

# The Vantrel protocol double stands in for the voice servers (development tooling; it prints its label first).
dotnet tools/VantrelDouble/bin/Debug/net10.0/VantrelDouble.dll --port "$vantrel_port" --streamer-port "$vantrel_streamer_port" > "$state/vantrel.log" 2>&1 &
pids+=($!)
echo "run: Vantrel protocol double on 127.0.0.1:$vantrel_port (TCP) and :$vantrel_streamer_port (UDP); its log is .run/vantrel.log"

# With --mumble: a mumble-server on loopback as the test command starts it, its database in .run/mumble. Players
# connect unregistered, so Root grants "make temporary channel" (0x400) to @all; the default access list is
# written by the first start, so start once briefly, then change its @all row.
if [ $mumble -eq 1 ]; then
  command -v murmurd >/dev/null || { echo "run: --mumble needs murmurd (apt-get install mumble-server)" >&2; stop_all; exit 1; }
  wait_tcp() { local t=$(( $(date +%s) + $3 )); while [ "$(date +%s)" -lt "$t" ]; do (exec 3<>"/dev/tcp/$1/$2") 2>/dev/null && return 0; sleep 0.2; done; return 1; }
  mumble_port=$(free_port)
  mkdir -p "$state/mumble"
  printf 'host=127.0.0.1\nport=%s\nbonjour=false\ndatabase=%s\nlogfile=%s\nusers=200\nautobanAttempts=0\n' \
    "$mumble_port" "$state/mumble/murmur.sqlite" "$state/mumble/murmur.log" > "$state/mumble/murmur.ini"
  chown -R mumble-server:mumble-server "$state/mumble" 2>/dev/null || true
  if [ ! -s "$state/mumble/murmur.sqlite" ]; then
    murmurd -fg -ini "$state/mumble/murmur.ini" > "$state/mumble/first.log" 2>&1 &
    first=$!
    wait_tcp 127.0.0.1 "$mumble_port" 20
    kill "$first" 2>/dev/null; wait "$first" 2>/dev/null
  fi
  sqlite3 "$state/mumble/murmur.sqlite" \
    "UPDATE acl SET grantpriv = grantpriv | 1024 WHERE server_id = 1 AND channel_id = 0 AND group_name = 'all';" \
    || echo "run: could not grant temporary channels on the local mumble server" >&2
  murmurd -fg -ini "$state/mumble/murmur.ini" > "$state/mumble/out.log" 2>&1 &
  pids+=($!)
  wait_tcp 127.0.0.1 "$mumble_port" 20 || { echo "run: the mumble server did not start:"; tail -20 "$state/mumble/out.log"; stop_all; exit 1; }
  stub_args+=(--mumble "127.0.0.1:$mumble_port")
  echo "run: mumble server on 127.0.0.1:$mumble_port (its log is .run/mumble/out.log); voice goes through it"
fi

# The stub backend stands in for the REST backend in LocalTest mode.
# It stands in for the SMS gateway too: the one-time codes of the sign-up go to their own file, not the request log.
(umask 077; : > "$state/sms.txt")
API_TOKEN=$API_TOKEN dotnet tools/StubBackend/bin/Debug/net10.0/StubBackend.dll --port "$backend_port" --sms-file "$state/sms.txt" --realtime "http://127.0.0.1:$pusher_port" "${stub_args[@]}" > "$state/backend.log" 2>&1 &
pids+=($!)
BASE_URL="http://127.0.0.1:$backend_port/"
echo "run: stub backend on $BASE_URL (requests logged to .run/backend.log, sign-up codes \"sent\" to .run/sms.txt)"
echo "     push a new balance to the player with: tools/push-wallet.sh --coins 150"
echo "     push a daily quest's progress (quest.progress) with: tools/push-quest.sh --quest 2 --progress 5"

# The content host serves the built catalogues and bundles.
dotnet tools/ContentHost/bin/Debug/net10.0/ContentHost.dll --root build/content/remote --port "$content_port" > "$state/content.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do [ -s "$state/content.log" ] && break; sleep 0.1; done
echo "run: content host: $(head -1 "$state/content.log")"

# The clients read their feature flags (the spawn-point experiment among them) from the stub's analytics host.
export PARK_ANALYTICS_HOST="${BASE_URL}analytics"

SERVER_MODE=LocalTest BASE_URL=$BASE_URL API_TOKEN=$API_TOKEN PARK_DATA_DIR="$state/server-$server_port" \
  dotnet "app/server/bin/$config/net10.0/Server.dll" --port "$server_port" "${city_args[@]}" &
pids+=($!)
client_pids=()
for i in $(seq 1 "$clients"); do
  args=(--data-dir "$state/client-$i" --server "127.0.0.1:$server_port")
  if [ -n "$shot" ]; then
    f=$shot
    if [ "$clients" -gt 1 ]; then f="${shot%.png}-$i.png"; fi
    args+=(--screenshot "$f" --after "$after")
  fi
  # A driver that asks for the automation endpoint on port P gets P for client 1, P+1 for client 2, ...
  if [ -n "${PARK_AUTOMATION_PORT:-}" ]; then
    PARK_AUTOMATION_PORT=$((PARK_AUTOMATION_PORT + i - 1)) dotnet "app/client/bin/$config/net10.0/Client.dll" "${args[@]}" &
  else
    dotnet "app/client/bin/$config/net10.0/Client.dll" "${args[@]}" &
  fi
  pids+=($!); client_pids+=($!)
done

if [ -n "$shot" ]; then
  rc=0
  for p in "${client_pids[@]}"; do wait "$p" || rc=1; done
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null; done
  exit $rc
fi
# Interactive: run until Ctrl+C or until every client window has closed.
for p in "${client_pids[@]}"; do wait "$p"; done
stop_all
exit 0
