#!/usr/bin/env bash
# Changes remote configuration keys of the local run and tells the clients, as the backend would:
#   tools/push-config.sh '{"promote_skins": ["sheep1", "wolf3"]}' [--port 5080] [--pusher-port 31080]
# The stub merges the object's members into its configuration; then the realtime server of ./tools/run.sh sends
# "remote-config.changed" on "public", and each client fetches the configuration again.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
port=5080; pusher_port=31080; json=""
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port=$2; shift 2 ;;
    --pusher-port) pusher_port=$2; shift 2 ;;
    -*) echo "usage: $0 JSON-OBJECT [--port PORT] [--pusher-port PORT]" >&2; exit 2 ;;
    *) json=$1; shift ;;
  esac
done
[ -n "$json" ] || { echo "usage: $0 JSON-OBJECT [--port PORT] [--pusher-port PORT]" >&2; exit 2; }
config="${PUSHER_APP_CONFIG:-$root/.run/pusher-app.json}"
[ -s "$config" ] || { echo "push-config: no realtime settings at $config (is ./tools/run.sh running?)" >&2; exit 1; }
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/remote-config" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo
dotnet "$root/tools/PusherServer/bin/Debug/net10.0/PusherServer.dll" trigger --url "http://127.0.0.1:$pusher_port" --config "$config" \
  --channel public --event remote-config.changed
