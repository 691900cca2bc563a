#!/usr/bin/env python3
"""One registered player joins a voice room through the automation endpoint and leaves it.

Starts ./tools/run.sh (with the Vantrel protocol double), calls ConnectVoiceChat("Bench_3"), waits until the room is
joined and the voice tab shows its green badge, saves a screenshot, calls DisconnectVoiceChat and checks the tab is
gone. Debug builds only (the run command with --debug, which the scripts pass): the endpoint does not exist in Release.
"""
import os, signal, time

from drive import ROOT, call, local_run, shot, wait_for

with local_run(47311, "--registered", stop=signal.SIGINT):
    wait_for("the client", lambda: call(0, "GetLocalPlayerPosition") is not None, 240)
    time.sleep(4)
    print("drive: before", call(0, "GetVoiceStatus"))
    print("drive: connect", call(0, "ConnectVoiceChat", "Bench_3"))
    wait_for("the room", lambda: call(0, "GetVoiceStatus")["channel"] != "", 30)
    time.sleep(1)
    joined = call(0, "GetVoiceStatus")
    print("drive: joined", joined)
    if joined["tab"] != "shown" or joined["badge"] != "0,1,0,1":
        raise SystemExit("drive: the voice tab did not show its joined badge")
    shot("voice-joined", clients=((0, None),))
    print("drive: disconnect", call(0, "DisconnectVoiceChat"))
    time.sleep(2)
    left = call(0, "GetVoiceStatus")
    print("drive: after", left)
    if left["tab"] != "hidden" or left["channel"] != "":
        raise SystemExit("drive: the voice room or tab is still there")
    shot("voice-left", clients=((0, None),))
    with open(os.path.join(ROOT, ".run", "vantrel.log"), encoding="utf-8") as f:
        double = f.read()
    if "joined " + joined["channel"] not in double or "<- channel/left" not in double:
        raise SystemExit("drive: the double's log lacks the join or the leave")
    print("drive: the double saw the join of", joined["channel"], "and the leave")
