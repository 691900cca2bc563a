#!/usr/bin/env python3
"""Public chat between two players in the local city, driven through each client's automation endpoint.

Starts ./tools/run.sh with two clients, opens A's chat tab, types "سلام دنیا ۱۲۳" into its input and presses send,
then checks that both windows list the line and that B shows the bubble over A's avatar; screenshots of both windows
go into the folder given (default .run/shots). Debug builds only: the endpoint does not exist in Release.
"""
import base64, json, os, secrets, signal, subprocess, sys, time, urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
PORT = int(os.environ.get("DRIVE_PORT", "47031"))
TOKEN = secrets.token_hex(16)
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, ".run", "shots")
TEXT = "سلام دنیا ۱۲۳"


def call(client, method, *args, timeout=10):
    body = json.dumps({"method": method, "args": list(args)}).encode()
    req = urllib.request.Request(f"http://127.0.0.1:{PORT + client}/", data=body, method="POST",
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
        time.sleep(0.3)
    for c in (0, 1):
        try:
            for line in call(c, "GetLogLines", 0)[-60:]:
                if "rror" in line or "xception" in line or "Chat" in line:
                    print(f"drive: {'AB'[c]} log: {line[:400]}")
            print(f"drive: {'AB'[c]} chat:", json.dumps(call(c, "GetChat"), ensure_ascii=False))
        except Exception:
            pass
    raise SystemExit(f"drive: timed out waiting for {what}")


def shot(name):
    for client, who in ((0, "A"), (1, "B")):
        png = call(client, "Screenshot", timeout=20)
        path = os.path.join(OUT, f"{name}-{who}.png")
        with open(path, "wb") as f:
            f.write(base64.b64decode(png))
        print(f"drive: {path}")


def main():
    os.makedirs(OUT, exist_ok=True)
    env = dict(os.environ, PARK_AUTOMATION_PORT=str(PORT), PARK_AUTOMATION_TOKEN=TOKEN)
    run = subprocess.Popen([os.path.join(ROOT, "tools", "run.sh"), "--headless", "--clients", "2", "--registered"], cwd=ROOT, env=env,
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
    try:
        for c in (0, 1):
            wait_for(f"client {'AB'[c]}'s endpoint", lambda: call(c, "Ping") == "pong", 240)
            wait_for(f"client {'AB'[c]}'s city scene",
                     lambda: any("game scene shown" in l for l in call(c, "GetLogLines", 0)), 60)
        wait_for("both avatars in both windows", lambda: all(len(call(c, "ListAvatars")) == 2 for c in (0, 1)), 60)
        # Both tabs open, so both lists show; A types and sends as a player would.
        for c in (0, 1):
            assert call(c, "ClickElement", "Chat"), "the chat tab's button"
        time.sleep(1.0)
        assert call(0, "ClickElement", "input"), "A's chat input"
        call(0, "TypeText", TEXT)
        time.sleep(0.3)
        assert call(0, "ClickElement", "send"), "A's send button"
        wait_for("the line in both lists", lambda: all(any(l["text"] == TEXT for l in call(c, "GetChat")["lines"]) for c in (0, 1)), 20)
        wait_for("the bubble over A on B", lambda: any(b["ownerName"] for b in call(1, "GetChat")["bubbles"]), 5)
        for c in (0, 1):
            print(f"drive: {'AB'[c]} chat:", json.dumps(call(c, "GetChat"), ensure_ascii=False))
        shot("chat")
    finally:
        os.killpg(run.pid, signal.SIGTERM)
        run.wait(timeout=30)


if __name__ == "__main__":
    main()
