"""What the drive scripts share: the local run started with each client's automation endpoint on, calls to those
endpoints, waits and screenshots. Debug builds only (the run command's --debug): the endpoint does not exist in Release."""
import base64, contextlib, json, os, secrets, signal, subprocess, sys, time, urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
TOKEN = secrets.token_hex(16)
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, ".run", "shots")
PORT = 0


def call(client, method, *args, timeout=10):
    body = json.dumps({"method": method, "args": list(args)}).encode()
    req = urllib.request.Request(f"http://127.0.0.1:{PORT + client}/", data=body, method="POST",
                                 headers={"Authorization": "Bearer " + TOKEN, "Content-Type": "application/json"})
    with urllib.request.urlopen(req, timeout=timeout) as r:
        answer = json.load(r)
    if "error" in answer:
        raise RuntimeError(f"{method}: {answer['error']}")
    return answer.get("result")


def wait_for(what, probe, seconds, interval=0.5, on_timeout=None):
    """Polls until the probe holds; a probe that throws counts as not yet. Exits the script when time runs out."""
    end = time.time() + seconds
    while time.time() < end:
        try:
            if probe():
                return
        except Exception:
            pass
        time.sleep(interval)
    if on_timeout:
        on_timeout()
    raise SystemExit(f"drive: timed out waiting for {what}")


def shot(name, clients=((0, "A"), (1, "B"))):
    """Saves each client's window as "{name}-{who}.png" in the output folder ("{name}.png" for a nameless one)."""
    for client, who in clients:
        png = call(client, "Screenshot", timeout=20)
        path = os.path.join(OUT, f"{name}-{who}.png" if who else f"{name}.png")
        with open(path, "wb") as f:
            f.write(base64.b64decode(png))
        print(f"drive: {path}")


def wait_for_city(clients, endpoint_seconds=120):
    """Waits for each client's endpoint and then for its city scene, and closes a rating prompt that comes with it."""
    for c in clients:
        wait_for(f"client {chr(ord('A') + c)}'s endpoint", lambda: call(c, "Ping") == "pong", endpoint_seconds)
        wait_for(f"client {chr(ord('A') + c)}'s city scene", lambda: any("game scene shown" in l for l in call(c, "GetLogLines", 0)), 60)
    for c in clients:
        dismiss_prompts(c, seconds=2)


def dismiss_prompts(client, seconds=0.0):
    """Closes the rate-the-game prompt by its "later" button when it shows, looking for it up to `seconds`: it comes at
    a device's second run (a clone's local run keeps its data directories between scripts) and takes every press meant
    for the game."""
    end = time.time() + seconds
    while True:
        for e in call(client, "ListElements"):
            if e["active"] and (e["text"] or "").strip() in ("بعداً", "بعدا"):
                call(client, "ClickAt", e["x"] + e["width"] / 2, e["y"] + e["height"] / 2)
                time.sleep(1.0)
                return
        if time.time() >= end:
            return
        time.sleep(0.3)


def position(client=0):
    """The client's local avatar as (x, y) in world units."""
    p = call(client, "GetLocalPlayerPosition")
    return p["x"], p["y"]


def walk(key, axis, reached, seconds=30, press=0.08, pause=0.25, client=0):
    """Taps an arrow key in short presses until the avatar's x or y passes the mark (a held key overshoots)."""
    end = time.time() + seconds
    while not reached(position(client)[axis]):
        if time.time() > end:
            raise SystemExit(f"drive: the avatar walking {key} stuck at {position(client)}")
        call(client, "KeyDown", key); time.sleep(press); call(client, "KeyUp", key)
        time.sleep(pause)


# The run command prints this once its builds are done and it starts the services.
STARTED = "run: realtime server on"
# A fresh clone builds everything first, which takes long on a busy machine.
BUILD_SECONDS = int(os.environ.get("DRIVE_BUILD_SECONDS", "1800"))


def wait_for_build(run, log):
    """Waits until the run command has built everything and starts its services; a run that ends first ends the script."""
    end = time.time() + BUILD_SECONDS
    while time.time() < end:
        with open(log, encoding="utf-8", errors="replace") as f:
            text = f.read()
        if STARTED in text:
            return
        if run.poll() is not None:
            tail = "\n".join(text.splitlines()[-20:])
            raise SystemExit(f"drive: the run command ended (exit code {run.returncode}) before it started the game:\n{tail}")
        time.sleep(1.0)
    raise SystemExit(f"drive: the run command was still building after {BUILD_SECONDS} s")


@contextlib.contextmanager
def local_run(default_port, *run_args, stop=signal.SIGTERM, log=None):
    """Runs ./tools/run.sh headless in Debug with run_args, client n's endpoint on DRIVE_PORT (or default_port) + n,
    and waits for its builds; stops it after. The run's output (the city server's log among it) goes to log, or to
    run.log in the output folder."""
    global PORT
    PORT = int(os.environ.get("DRIVE_PORT", str(default_port)))
    os.makedirs(OUT, exist_ok=True)
    log = log or os.path.join(OUT, "run.log")
    env = dict(os.environ, PARK_AUTOMATION_PORT=str(PORT), PARK_AUTOMATION_TOKEN=TOKEN)
    out = open(log, "w")
    run = subprocess.Popen([os.path.join(ROOT, "tools", "run.sh"), "--headless", "--debug", *run_args], cwd=ROOT, env=env,
                           stdout=out, stderr=subprocess.STDOUT, start_new_session=True)
    try:
        wait_for_build(run, log)
        yield run
    finally:
        with contextlib.suppress(ProcessLookupError):
            os.killpg(run.pid, stop)
        run.wait(timeout=60)
        out.close()
