#!/usr/bin/env python3
"""One registered player joins a voice room through the automation endpoint and leaves it.

Starts ./tools/run.sh (with the Vantrel protocol double), calls ConnectVoiceChat("Bench_3"), waits until the room is
joined and the voice tab shows its green badge, saves a screenshot, calls DisconnectVoiceChat and checks the tab is
gone. Debug builds only: the endpoint does not exist in Release.
"""
import base64, json, os, secrets, signal, subprocess, sys, time, urllib.request
ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
PORT = int(os.environ.get("DRIVE_PORT", "47311"))
TOKEN = secrets.token_hex(16)
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, ".run", "shots")
os.makedirs(OUT, exist_ok=True)

def call(method, *args, timeout=10):
    body = json.dumps({"method": method, "args": list(args)}).encode()
    req = urllib.request.Request(f"http://127.0.0.1:{PORT}/", data=body, method="POST",
                                 headers={"Authorization": "Bearer " + TOKEN, "Content-Type": "application/json"})
    with urllib.request.urlopen(req, timeout=timeout) as r:
        answer = json.load(r)
    if "error" in answer:
        raise RuntimeError(f"{method}: {answer['error']}")
    return answer.get("result")

def wait_for(what, probe, seconds):
    end = time.time() + seconds
    while time.time() < end:
        try:
            if probe():
                return
        except Exception:
            pass
        time.sleep(0.5)
    raise SystemExit(f"drive: timed out waiting for {what}")

def shot(name):
    png = call("Screenshot", timeout=20)
    path = os.path.join(OUT, name + ".png")
    with open(path, "wb") as f:
        f.write(base64.b64decode(png))
    print("drive:", path)

env = dict(os.environ, PARK_AUTOMATION_PORT=str(PORT), PARK_AUTOMATION_TOKEN=TOKEN)
run = subprocess.Popen([os.path.join(ROOT, "tools", "run.sh"), "--headless", "--registered"], cwd=ROOT, env=env, start_new_session=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.STDOUT)
try:
    wait_for("the client", lambda: call("GetLocalPlayerPosition") is not None, 240)
    time.sleep(4)
    print("drive: before", call("GetVoiceStatus"))
    print("drive: connect", call("ConnectVoiceChat", "Bench_3"))
    wait_for("the room", lambda: call("GetVoiceStatus")["channel"] != "", 30)
    time.sleep(1)
    joined = call("GetVoiceStatus")
    print("drive: joined", joined)
    if joined["tab"] != "shown" or joined["badge"] != "0,1,0,1":
        raise SystemExit("drive: the voice tab did not show its joined badge")
    shot("voice-joined")
    print("drive: disconnect", call("DisconnectVoiceChat"))
    time.sleep(2)
    left = call("GetVoiceStatus")
    print("drive: after", left)
    if left["tab"] != "hidden" or left["channel"] != "":
        raise SystemExit("drive: the voice room or tab is still there")
    shot("voice-left")
    with open(os.path.join(ROOT, ".run", "vantrel.log"), encoding="utf-8") as f:
        double = f.read()
    if "joined " + joined["channel"] not in double or "<- channel/left" not in double:
        raise SystemExit("drive: the double's log lacks the join or the leave")
    print("drive: the double saw the join of", joined["channel"], "and the leave")
finally:
    os.killpg(run.pid, signal.SIGINT)
    run.wait(timeout=60)
