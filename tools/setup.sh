#!/usr/bin/env bash
# Idempotent set-up for a fresh machine: system packages, front-end packages, fonts.
# A second run changes nothing and says so.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
changed=0
say() { echo "setup: $*"; }

# .NET 10 SDK and node/npm are the machine's; we only check for them.
if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "setup: the .NET 10 SDK is missing; install it (https://dot.net) and run again." >&2
  exit 1
fi
if ! command -v npm >/dev/null 2>&1 || ! command -v node >/dev/null 2>&1; then
  echo "setup: node and npm are missing; install Node.js 20 or later and run again." >&2
  exit 1
fi

packages=(xvfb xauth xdotool imagemagick libgl1-mesa-dri libegl1 libegl-mesa0 libgbm1 libfontconfig1
  libfreetype6 libicu72 fonts-dejavu-core fonts-noto-color-emoji mumble-server rabbitmq-server sqlite3 unicode-data)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  say "installing ${missing[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  # The services must not start on install: the test script starts its own instances.
  policy=/usr/sbin/policy-rc.d
  made_policy=0
  if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' | $sudo tee "$policy" >/dev/null && $sudo chmod +x "$policy" && made_policy=1
  fi
  # Only a service that this install brings and that was not running before is ours to stop: a server the user runs
  # already (their own RabbitMQ or Mumble) is left alone, and nothing is stopped by process name.
  ours=()
  for s in rabbitmq-server mumble-server; do
    case " ${missing[*]} " in *" $s "*) ;; *) continue ;; esac
    $sudo service "$s" status >/dev/null 2>&1 || ours+=("$s")
  done
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  [ $made_policy -eq 1 ] && $sudo rm -f "$policy"
  # Installs may still have started them on some images.
  for s in "${ours[@]}"; do
    if $sudo service "$s" status >/dev/null 2>&1; then $sudo service "$s" stop >/dev/null 2>&1 || true; fi
  done
  changed=1
fi

# Front-end packages from the committed lockfile.
npm_dir="$root/tools/npm"
if [ ! -f "$npm_dir/node_modules/.package-lock.json" ] || ! cmp -s <(node -e 'const l=require(process.argv[1]);delete l.name;delete l.version;console.log(JSON.stringify(l.packages&&Object.keys(l.packages).filter(k=>k).map(k=>k+"@"+l.packages[k].version)))' "$npm_dir/package-lock.json") \
     <(node -e 'const l=require(process.argv[1]);console.log(JSON.stringify(l.packages&&Object.keys(l.packages).filter(k=>k).map(k=>k+"@"+l.packages[k].version)))' "$npm_dir/node_modules/.package-lock.json" 2>/dev/null); then
  say "installing front-end packages"
  (cd "$npm_dir" && npm ci --no-fund --no-audit --loglevel=error >/dev/null)
  changed=1
fi

# The programs' font folder.
fonts="$root/assets/fonts"
mkdir -p "$fonts"
for f in Vazirmatn-Regular.ttf Vazirmatn-Bold.ttf; do
  src="$npm_dir/node_modules/vazirmatn/fonts/ttf/$f"
  if ! cmp -s "$src" "$fonts/$f"; then
    cp "$src" "$fonts/$f"
    say "copied $f"
    changed=1
  fi
done

if [ $changed -eq 0 ]; then say "nothing left to do"; else say "done"; fi
