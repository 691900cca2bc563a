#!/usr/bin/env python3
"""Park mini-games played by clients of the local city through their automation endpoints.

Usage: tools/drive/minigames.py SCRIPT [FOLDER]. Scripts: "football" (two clients stand on the pitch, one pushes the ball
into gate 1 twice; screenshots of both windows show the goal page and then the boards counting), "freezetag-queue" (four
clients join the FreezeTag queue a second apart; the city server's log, kept as FOLDER/freezetag-server.log, shows the
four joins, the countdown, the hand-over of the teams and the first round; a screenshot shows the avatars on the arena's
spawn points), "freezetag-match" (five clients; four queue and then chase at random in the arena, moved through their
GoToPosition endpoints, a wolf onto a free sheep and a free sheep about or onto a frozen teammate, for whole matches; the
city server's log, kept as FOLDER/freezetag-match-server.log, shows the rounds, the points and the reports, and the fifth
client's screenshots show the chase, the frozen players standing still and the return to the respawn point),
"tag" (client A walks
into the Tag area and taps the join icon, three more join through JoinTag; screenshots of the countdown, the match and
the result list), "chairs" (client A stands by the musical chairs until one light turns green; a screenshot) and
"seat-table" (SEAT_BOTS clients, 3 unless set, sit one after another at the development server's test table,
DEBUG_TEST_TABLE, and each prints every table call it receives until the match has ended and stood it up), "uno"
(three clients sit at the park's UNO table and play legal moves, drawing when nothing may go and keeping a drawn card
they cannot place, until the match ends; screenshots of A's screen show the waiting table, the deal, turns, the draw and
keep prompts, the colour chooser and its flash, a reverse, the leave confirmation, the game guide and the result list;
the city server's log, kept as FOLDER/uno-server.log, shows the end and its reason), "pictionary" (PICTIONARY_BOTS clients, 3 unless set, sit at the city's Pictionary table and play a whole match: the
drawer sends a few strokes, every guesser types one wrong word and then the word its drawer was given; each turn and the
end are printed),
"trickster" (TRICKSTER_BOTS clients, 2 unless set, sit at the city's Trickster table and play one match to its end: on
its turn a bot drops one to three of its cards or calls a bluff where it may, and in a penalty it cuts a random wire;
each bot's Trickster log lines and table calls are printed as they come, TRICKSTER_SEED repeats a run), "ludo" and "turbo-ludo" (LUDO_BOTS clients, 2 unless set, sit at the park's Ludo or Ruzez Erez
table and play a whole match on its screen, pressing the roll button whenever it shows and tapping an outlined piece
at random, with screenshots of the help, the turn panel, the die, the outlines, a walk, a strike, an emote and the end;
LUDO_IDLE=N stops the last bot after N moves until its lives run out; the city server's log, kept as FOLDER/ludo-server.log or FOLDER/turbo-ludo-server.log, shows the end and its reason), "duels"
(client A challenges B to a free Rock-Paper-Scissors duel as the profile's duel buttons do, B accepts the request panel,
B always shows Rock while A answers Scissors, Rock and Paper in turn until the end, then both close the end panel and the
same for ButtonButton with both always picking the left hand; a challenge B turns down prints the answer A is given and ends
the script; screenshots of the request, the countdown, the first turns' results and the end panels). The server
runs with
DEBUG_TELEPORT=1 so that GoToPosition puts an avatar on its spot. Debug builds only.
"""
import os, random, sys, time

SCRIPT = sys.argv.pop(1) if len(sys.argv) > 1 else "football"
os.environ["DEBUG_TELEPORT"] = "1"
# The development server puts its test table here (any mode but Production).
TABLE = (14.0, -14.0)

from drive import OUT, call, dismiss_prompts, local_run, shot, wait_for, wait_for_city  # noqa: E402  (reads the folder from argv)

# The pitch's centre in the park scene; gate 1 stands 6.4 units to its right.
PITCH = (0.0, 9.0)
# Where a player stands to watch the three musical chairs.
CHAIRS = (3.8, -1.0)
# The FreezeTag arena's centre in the park scene; its spawn points stand 2 to 4 units either side.
FREEZETAG_ARENA = (14.0, 11.0)
# The seed of the chase's moves, so that a run can be repeated.
FREEZETAG_SEED = int(os.environ.get("FREEZETAG_SEED", "1"))
# The city's Trickster table and the seed of its bots' moves.
TRICKSTER_TABLE = "TricksterTable"
TRICKSTER_SEED = int(os.environ.get("TRICKSTER_SEED", "1"))
# The Tag area's centre; its zone is 9 by 5 units.
TAG_AREA = (15.0, -14.0)


def football(client):
    return call(client, "GetFootball")


def click_text(client, text):
    """Clicks the first shown element whose text is TEXT; False when there is none."""
    for e in call(client, "ListElements"):
        if e["active"] and (e["text"] or "").strip() == text:
            call(client, "ClickAt", e["x"] + e["width"] / 2, e["y"] + e["height"] / 2)
            time.sleep(0.6)
            return True
    return False


def page_through_tutorial(client):
    """The FreezeTag tutorial opens by itself the first time a device waits: next to its last page, then close it.
    A device that has seen it before shows none."""
    end = time.time() + 3
    while time.time() < end and not any((e["text"] or "").strip() == "بعدی" for e in call(client, "ListElements") if e["active"]):
        time.sleep(0.3)
    while click_text(client, "بعدی"):
        pass
    click_text(client, "فهمیدم")


def push_into_gate_one(goal):
    """A stands left of the ball at rest on the centre spot and walks right into it until gate 1 counts the goal."""
    wait_for("the ball back on its spot", lambda: abs(football(0)["ballX"] - PITCH[0]) < 0.3, 30)
    call(0, "GoToPosition", PITCH[0] - 1.2, PITCH[1])
    time.sleep(1.0)
    call(0, "KeyDown", "Right")
    try:
        wait_for(f"goal {goal} on A's board", lambda: football(0)["boards"].get("1") == str(goal), 25,
                 on_timeout=lambda: print("drive: A sees", football(0)))
    finally:
        call(0, "KeyUp", "Right")


def play_football():
    with local_run(47031, "--clients", "2"):
        wait_for_city((0, 1))
        time.sleep(6)
        call(1, "GoToPosition", PITCH[0] + 2.0, PITCH[1] + 1.5)
        time.sleep(1.0)
        for c in (0, 1):
            dismiss_prompts(c)
        print("drive: A sees", football(0), "B sees", football(1))
        shot("football-1-before")
        for goal in (1, 2):
            push_into_gate_one(goal)
            time.sleep(0.6)
            shot(f"football-{goal + 1}-goal-{goal}-page")
            print("drive: A sees", football(0), "B sees", football(1))
            wait_for(f"goal {goal} on B's board", lambda: football(1)["boards"].get("1") == str(goal), 10)
            # The page closes itself after about 4 s; then the boards show.
            wait_for("the goal page to close", lambda: not football(0)["goalPage"] and not football(1)["goalPage"], 10)
            for c in (0, 1):
                dismiss_prompts(c)
            shot(f"football-{goal + 1}-goal-{goal}-boards")
        print("drive: after two goals A sees", football(0)["boards"], "B sees", football(1)["boards"])
        if football(0)["boards"] != {"1": "2", "2": "0"} or football(1)["boards"] != {"1": "2", "2": "0"}:
            raise SystemExit("drive: the boards do not show two goals in gate 1")


def seat_table():
    """N bots walk up to the test table and sit in turn; every table call each one receives is printed as it comes."""
    bots = int(os.environ.get("SEAT_BOTS", "3"))
    os.environ.setdefault("DEBUG_TEST_TABLE", f"{TABLE[0]},{TABLE[1]}")
    with local_run(47041, "--clients", str(bots)):
        wait_for_city(range(bots))
        for c in range(bots):
            wait_for(f"bot {c}'s test table", lambda: call(c, "GetTable", "TestTable") is not None, 60)
        printed = [0] * bots

        def report():
            for c in range(bots):
                calls = call(c, "GetTableCalls", "TestTable")
                for entry in calls[printed[c]:]:
                    print(f"bot {c}: {entry['call']} {entry['argument']}".rstrip(), flush=True)
                printed[c] = len(calls)

        for c in range(bots):
            call(c, "GoToPosition", TABLE[0] - 1.0 + c * 0.7, TABLE[1] - 1.2)
            wait_for(f"bot {c}'s sit icon", lambda: call(c, "TapSitIcon", "TestTable"), 30)
            time.sleep(1.0)
            report()
            print(f"drive: bot {c} sat; the table says {call(c, 'GetTable', 'TestTable')}", flush=True)
        end = time.time() + 60
        while time.time() < end:
            report()
            if all(any(e["call"] == "ExitPlaceClientRpc" for e in call(c, "GetTableCalls", "TestTable")) for c in range(bots)):
                break
            time.sleep(0.5)
        report()
        print(f"drive: the table says {call(0, 'GetTable', 'TestTable')}")


# The park's UNO table and where its players stand to reach it.
UNO_TABLE = (-12.5, -3.5)


def active(client, suffix):
    """The path of the first shown element whose path ends with suffix, or None."""
    return next((e["path"] for e in call(client, "ListElements") if e["active"] and e["path"].endswith(suffix)), None)


def uno_leave_and_guide(taken):
    """A opens the leave confirmation and stays, then opens the game guide and unfolds its first card; a screenshot of each."""
    taken.add("uno-leave")
    if path := active(0, "UnoTable/bar/exit"):
        call(0, "ClickElement", path)
        time.sleep(1.0)
        shot("uno-leave", clients=((0, "A"),))
        if stay := active(0, "ExitGameModal/panel/buttons/close") or active(0, "buttons/close"):
            call(0, "ClickElement", stay)
        time.sleep(0.8)
    if icon := active(0, "PlayBook/icon"):
        call(0, "ClickElement", icon)
        time.sleep(0.8)
        if card := active(0, "PlayBookCard/help"):
            call(0, "ClickElement", card)
            time.sleep(0.9)
        shot("uno-guide", clients=((0, "A"),))
        if close := active(0, "PlayBook/panel/close"):
            call(0, "ClickElement", close)
    else:
        print("drive: no guide icon on A's screen", flush=True)


def uno_match():
    """Three clients sit at the UNO table and play it to its end with legal moves."""
    log = os.path.join(OUT, "uno-server.log")
    clients = (0, 1, 2)
    with local_run(47051, "--clients", "3", log=log):
        wait_for_city(clients)
        for c in clients:
            wait_for(f"client {c + 1}'s UNO table", lambda: call(c, "GetUno", "UnoTable") is not None, 60)
            # Walks again on each try: a walk sent before the avatar spawned is lost.
            spot = (UNO_TABLE[0] - 0.8 + c * 0.8, UNO_TABLE[1] - 0.8)
            wait_for(f"client {c + 1}'s sit icon",
                     lambda: call(c, "TapSitIcon", "UnoTable") or (call(c, "GoToPosition", *spot) and False), 60)
            time.sleep(1.0)
            if c == 1:
                time.sleep(1.0)
                shot("uno-0-waiting", clients=((0, "A"),))
        wait_for("the deal's end", lambda: call(0, "GetUno", "UnoTable")["started"], 90)
        dismiss_prompts(0)
        shot("uno-1-dealt", clients=((0, "A"),))
        end = time.time() + 900
        moves = 0
        taken = set()

        def once(name, wait=0.6):
            if name in taken:
                return
            taken.add(name)
            time.sleep(wait)
            shot(name, clients=((0, "A"),))

        while time.time() < end:
            states = [call(c, "GetUno", "UnoTable") for c in clients]
            if all(s["state"] == "Empty" for s in states):
                break
            for c, s in zip(clients, states):
                if not s["yourTurn"]:
                    continue
                if c == 0 and "uno-chooser" not in taken and call(0, "UnoTapWild", "UnoTable"):
                    once("uno-chooser", 0.8)
                    call(0, "UnoPickColour", "UnoTable", "Green")
                    once("uno-colour-flash", 0.3)
                    moves += 1
                    continue
                if c == 0 and s["keep"]:
                    once("uno-prompt-keep", 1.0)
                elif c == 0 and not s["playable"]:
                    once("uno-prompt-draw", 1.0)
                played = call(c, "UnoPlay", "UnoTable")
                if played:
                    print(f"drive: client {c + 1} plays {played} on {s['center']}", flush=True)
                    if "Reverse" in played:
                        once("uno-reverse", 1.0)
                elif s["keep"]:
                    call(c, "UnoKeep", "UnoTable")
                elif not call(c, "UnoDraw", "UnoTable"):
                    call(c, "UnoPass", "UnoTable")
                moves += 1
                if moves in (2, 5, 9, 14):
                    time.sleep(0.6)
                    shot(f"uno-move-{moves}", clients=((0, "A"),))
            if moves >= 6 and "uno-leave" not in taken and not call(0, "GetUno", "UnoTable")["yourTurn"]:
                uno_leave_and_guide(taken)
            time.sleep(0.7)
        time.sleep(2.0)
        shot("uno-result", clients=((0, "A"),))
        print(f"drive: {moves} moves; client 1 sees {call(0, 'GetUno', 'UnoTable')}")
    lines = [l.rstrip() for l in open(log, encoding="utf-8", errors="replace") if "[UNO]" in l]
    print("\n".join(lines))
    if not any("match ended: " in l for l in lines):
        raise SystemExit("drive: the server's log lacks the match end")
# The city scene's Pictionary table.
PICTIONARY = (-13.5, -5.5)


def pictionary():
    """N bots sit at the Pictionary table and play it to the end: strokes from the drawer, a wrong word and the word from the rest."""
    bots = int(os.environ.get("PICTIONARY_BOTS", "3"))
    name = "PictionaryTable"
    with local_run(47051, "--clients", str(bots)):
        wait_for_city(range(bots))
        for c in range(bots):
            wait_for(f"bot {c}'s Pictionary table", lambda: call(c, "GetPictionary", name) is not None, 60)
        for c in range(bots):
            call(c, "GoToPosition", PICTIONARY[0] - 1.0 + c * 0.7, PICTIONARY[1] - 1.2)
            wait_for(f"bot {c}'s sit icon", lambda: call(c, "TapSitIcon", name), 30)
            time.sleep(1.0)
        wait_for("the first turn", lambda: call(0, "GetPictionary", name)["turns"] > 0, 90)
        played = 0
        end = time.time() + 15 * 60
        while time.time() < end:
            views = [call(c, "GetPictionary", name) for c in range(bots)]
            if views[0]["end"]:
                print(f"drive: the match ended: {views[0]['end']}", flush=True)
                print(f"drive: scores {views[0]['scores']}", flush=True)
                return
            if views[0]["turns"] == played:
                time.sleep(0.5)
                continue
            played = views[0]["turns"]
            drawer = next(c for c in range(bots) if views[c]["me"] == views[c]["drawer"])
            word = views[drawer]["word"]
            print(f"drive: turn {played}, round {views[0]['round']}: bot {drawer} draws '{word}'; the others see '{views[0 if drawer else 1]['word']}'", flush=True)
            for i in range(4):
                call(drawer, "PictionaryDraw", name, 0.2 + 0.1 * i, 0.5, 0.3 + 0.1 * i, 0.5 + 0.05 * i, i == 0)
                time.sleep(0.1)
            for c in range(bots):
                if c == drawer:
                    continue
                call(c, "SayInPlace", "سگ")
                time.sleep(1.2)
                call(c, "SayInPlace", word)
                time.sleep(1.2)
        raise SystemExit("drive: the Pictionary match did not end")
def trickster_move(rng, c):
    """The bot's move when one is its to make: a wire in a penalty, else on its turn a bluff call or a drop."""
    game = call(c, "GetTrickster", TRICKSTER_TABLE)
    if game["wires"]:
        call(c, "TricksterCutWire", TRICKSTER_TABLE, rng.choice(game["wires"]))
    elif game["myTurn"]:
        slots = [card["slot"] for card in game["hand"]]
        if game["mustCallBluff"] or not slots or (game["canCallBluff"] and rng.random() < 0.3):
            call(c, "TricksterCallBluff", TRICKSTER_TABLE)
        else:
            call(c, "TricksterDrop", TRICKSTER_TABLE, rng.sample(slots, rng.randint(1, min(3, len(slots)))))


def trickster():
    """N bots sit at the city's Trickster table and play one match to its end."""
    bots = int(os.environ.get("TRICKSTER_BOTS", "2"))
    rng = random.Random(TRICKSTER_SEED)
    with local_run(47044, "--clients", str(bots)):
        wait_for_city(range(bots))
        time.sleep(3)
        for c in range(bots):
            wait_for(f"bot {c}'s Trickster table", lambda: call(c, "GetTrickster", TRICKSTER_TABLE) is not None, 60)
        table = call(0, "GetTable", TRICKSTER_TABLE)
        printed, lines = [0] * bots, [0] * bots

        def report():
            for c in range(bots):
                calls = call(c, "GetTableCalls", TRICKSTER_TABLE)
                for entry in calls[printed[c]:]:
                    print(f"bot {c}: {entry['call']} {entry['argument']}".rstrip(), flush=True)
                printed[c] = len(calls)
                log = call(c, "GetTrickster", TRICKSTER_TABLE)["lines"]
                for line in log[lines[c]:]:
                    print(f"bot {c}: {line}", flush=True)
                lines[c] = len(log)

        for c in range(bots):
            call(c, "GoToPosition", table["x"] - 1.0 + c * 0.7, table["y"] - 1.0)
            wait_for(f"bot {c}'s sit icon", lambda: call(c, "TapSitIcon", TRICKSTER_TABLE), 30)
            time.sleep(1.0)
            report()
            print(f"drive: bot {c} sat; the table says {call(c, 'GetTable', TRICKSTER_TABLE)}", flush=True)
        wait_for("the match", lambda: call(0, "GetTrickster", TRICKSTER_TABLE)["state"] == "Running", 60)
        end = time.time() + 600
        while time.time() < end:
            report()
            if all(any(e["call"] == "MatchEndClientRpc" for e in call(c, "GetTableCalls", TRICKSTER_TABLE)) for c in range(bots)):
                break
            for c in range(bots):
                trickster_move(rng, c)
            time.sleep(0.7)
        else:
            raise SystemExit("drive: the match did not end in 600 s")
        time.sleep(1.0)
        report()
        print(f"drive: the table says {call(0, 'GetTable', TRICKSTER_TABLE)}")


def tag(client):
    return call(client, "GetTag")


def tap_join_icon(client):
    """Presses the join icon where the window shows it."""
    for e in call(client, "ListElements"):
        if e["active"] and e["path"].endswith("TagJoinIcon/button"):
            call(client, "ClickAt", e["x"] + e["width"] / 2, e["y"] + e["height"] / 2)
            return True
    return False


def play_tag():
    with local_run(47032, "--clients", "4"):
        wait_for_city((0, 1, 2, 3))
        time.sleep(6)
        for c in range(4):
            dismiss_prompts(c)
        call(0, "GoToPosition", TAG_AREA[0] - 3.0, TAG_AREA[1])
        wait_for("the join icon on A", lambda: tag(0)["icon"], 10)
        shot("tag-1-join-icon")
        if not tap_join_icon(0):
            raise SystemExit("drive: A's join icon is not on screen")
        wait_for("A in the queue", lambda: tag(0)["inGame"], 10)
        for c in (1, 2, 3):
            call(c, "GoToPosition", TAG_AREA[0] + c, TAG_AREA[1] + 1.0)
            time.sleep(0.5)
            call(c, "JoinTag")
        wait_for("the countdown", lambda: (tag(0)["time"] or 20) < 18, 15, on_timeout=lambda: print("drive: A sees", tag(0)))
        print("drive: A sees", tag(0))
        shot("tag-2-countdown")
        wait_for("the match", lambda: tag(0)["started"], 30)
        time.sleep(1.0)
        shot("tag-3-match")
        print("drive: A sees", tag(0))
        wait_for("the result list", lambda: tag(0)["result"], 150)
        time.sleep(1.0)
        shot("tag-4-result")
        print("drive: after the end A sees", tag(0))


def play_chairs():
    with local_run(47033, "--clients", "1"):
        wait_for_city((0,))
        time.sleep(6)
        dismiss_prompts(0)
        call(0, "GoToPosition", CHAIRS[0], CHAIRS[1])
        wait_for("a green light", lambda: any(c["green"] for c in call(0, "GetChairs")), 40)
        time.sleep(0.5)
        shot("chairs-green", clients=((0, ""),))
        print("drive: A sees", call(0, "GetChairs"))


def freezetag_queue():
    log = os.path.join(OUT, "freezetag-server.log")
    clients = (0, 1, 2, 3)
    with local_run(47041, "--clients", "4", log=log):
        wait_for_city(clients)
        time.sleep(3)
        for c in clients:
            if not call(c, "FreezeTagRequest", True):
                raise SystemExit(f"drive: client {c + 1} has no FreezeTag queue")
            wait_for(f"client {c + 1}'s reply", lambda: call(c, "GetFreezeTagQueue")["replies"], 10)
            print("drive: client", c + 1, "sees", call(c, "GetFreezeTagQueue"))
            time.sleep(1.0)
        wait_for("the countdown's end", lambda: all("MatchMakingEnded" in " ".join(call(c, "GetFreezeTagQueue")["replies"]) for c in clients), 20)
        print("drive: after the countdown client 1 sees", call(0, "GetFreezeTagQueue"))
        # The game takes the teams: the avatars stand on the arena's spawn points.
        time.sleep(2.0)
        shot("freezetag-1-round-one", clients=((0, "A"),))
    lines = [l.rstrip() for l in open(log, encoding="utf-8", errors="replace") if "[FreezeTag]" in l]
    print("\n".join(lines))
    joins = [l for l in lines if " joined queue " in l]
    if len(joins) != 4 or not any("hands over" in l for l in lines):
        raise SystemExit("drive: the server's log lacks the four joins or the hand-over")


def freezetag():
    return call(4, "GetFreezeTag")


def chase_step(rng, match, client_of):
    """One move for every free player: a wolf onto a free sheep, a free sheep onto a frozen teammate or somewhere else in the arena."""
    players = match["players"]
    free_sheep = [p for p in players if p["role"] == "Defender" and not p["frozen"] and p["x"] is not None]
    frozen = [p for p in players if p["role"] == "Defender" and p["frozen"] and p["x"] is not None]
    for p in players:
        c = client_of.get(p["clientId"])
        if c is None or p["frozen"] or p["stunned"]:
            continue
        if p["role"] == "Attacker" and free_sheep:
            target = rng.choice(free_sheep)
            call(c, "GoToPosition", target["x"] + rng.uniform(-0.2, 0.2), target["y"] + rng.uniform(-0.2, 0.2))
        elif p["role"] == "Defender" and frozen and rng.random() < 0.4:
            target = rng.choice(frozen)
            call(c, "GoToPosition", target["x"] + rng.uniform(-0.2, 0.2), target["y"] + rng.uniform(-0.2, 0.2))
        elif p["role"] == "Defender":
            call(c, "GoToPosition", FREEZETAG_ARENA[0] + rng.uniform(-4, 4), FREEZETAG_ARENA[1] + rng.uniform(-1.6, 1.6))


def freezetag_match():
    log = os.path.join(OUT, "freezetag-match-server.log")
    players, watcher = (0, 1, 2, 3), 4
    rng = random.Random(FREEZETAG_SEED)
    matches = int(os.environ.get("FREEZETAG_MATCHES", "1"))
    with local_run(47042, "--clients", "5", log=log):
        wait_for_city(players + (watcher,))
        time.sleep(3)
        for c in players + (watcher,):
            dismiss_prompts(c)
        # Just north of the fence: the camera, held inside the park's bounds, then shows the whole arena.
        call(watcher, "GoToPosition", FREEZETAG_ARENA[0] + 2.5, FREEZETAG_ARENA[1] + 2.8)
        client_of = {call(c, "GetFreezeTag")["localId"]: c for c in players}
        for played in range(matches):
            for c in players:
                if not call(c, "FreezeTagRequest", True):
                    raise SystemExit(f"drive: client {c + 1} has no FreezeTag queue")
                time.sleep(1.0)
                if played == 0 and c == 0:
                    shot("freezetag-match-tutorial", clients=((0, "A"),))
                if played == 0:
                    page_through_tutorial(c)
                if played == 0 and c == 2:
                    shot("freezetag-match-waiting-3", clients=((0, "A"),))
            wait_for("the first round", lambda: freezetag()["state"] == "PlayingRound", 40)
            print("drive: the match starts:", freezetag())
            shots, last_shot = 0, 0.0
            end = time.time() + 150
            while time.time() < end:
                match = freezetag()
                if match["state"] == "Empty":
                    break
                if match["state"] == "PlayingRound":
                    chase_step(rng, match, client_of)
                if time.time() - last_shot > 8:
                    shot(f"freezetag-match-{played + 1}-{shots:02d}", clients=((watcher, "E"), (0, "A")))
                    shots, last_shot = shots + 1, time.time()
                    print("drive: E sees", match)
                time.sleep(0.7)
            else:
                raise SystemExit("drive: the match did not end in 150 s")
            time.sleep(1.5)
            shot(f"freezetag-match-{played + 1}-end", clients=((watcher, "E"), (0, "A")))
            print("drive: after the match E sees", freezetag())
    lines = [l.rstrip() for l in open(log, encoding="utf-8", errors="replace") if "[FreezeTag]" in l]
    print("\n".join(lines))
    if not any(" reported: winner " in l for l in lines):
        raise SystemExit("drive: the server's log lacks the match report")


# The park's two Ludo tables.
LUDO_TABLES = {"ludo": ("LudoTable", (-9.5, -7.5)), "turbo-ludo": ("TurboLudoTable", (-13.0, -7.5))}


ROLL_TEXT = "تاس بنداز"


def ludo_match(script):
    """N bots sit at a Ludo table and play it on its screen to the end: the roll button whenever it shows, a tap on a
    random outlined piece; screenshots of the help pages, the turn panel, the die, the outlines, a walk in three frames,
    a strike, an emote at a seat and the progress list at the end. With LUDO_IDLE=N the last bot stops after N moves, so
    its turns run out until its lives do (the out-of-lives banner)."""
    name, (x, y) = LUDO_TABLES[script]
    bots = int(os.environ.get("LUDO_BOTS", "2"))
    idle_after = int(os.environ.get("LUDO_IDLE", "0"))
    log = os.path.join(OUT, f"{script}-server.log")
    rng = random.Random(int(os.environ.get("LUDO_SEED", "1")))
    everyone = tuple((c, chr(ord("A") + c)) for c in range(bots))
    with local_run(47051, "--clients", str(bots), log=log):
        wait_for_city(range(bots))
        for c in range(bots):
            wait_for(f"bot {c}'s table", lambda: call(c, "GetLudo", name) is not None, 60)
            # Walks again on each try: GoToPosition is false before the avatar has spawned, and a walk sent just
            # before the spawn places the avatar is undone by it (the Ruzez Erez table's first bot stood at the spawn).
            spot = (x - 0.8 + c * 0.8, y - 0.8)
            wait_for(f"bot {c}'s sit icon", lambda: call(c, "TapSitIcon", name) or (call(c, "GoToPosition", *spot) and False), 60)
            time.sleep(2.0)
            if c == 0:
                shot(f"{script}-0-seated", clients=((0, "A"),))
                if (call(0, "GetLudoScreen", name) or {}).get("help"):
                    page_through_tutorial(0)
        wait_for("the match start", lambda: call(0, "GetLudo", name)["state"] == "InGame", 90)
        time.sleep(1.0)
        taken = set()

        def once(key, who=everyone, delay=0.0):
            if key in taken:
                return
            taken.add(key)
            time.sleep(delay)
            shot(f"{script}-{key}", clients=who)

        end = time.time() + 40 * 60
        moves = 0
        while time.time() < end:
            watched = call(0, "GetLudoScreen", name)
            if watched and watched["hit"] and "5-strike" not in taken:
                taken.add("5-strike")
                for k in range(3):
                    shot(f"{script}-5-strike-{k}", clients=((0, "A"),))
                    time.sleep(0.1)
            views = [call(c, "GetLudo", name) for c in range(bots)]
            if all(v["state"] == "Empty" for v in views):
                break
            for c, v in enumerate(views):
                screen = call(c, "GetLudoScreen", name)
                me = ((c, chr(ord("A") + c)),)
                if screen and screen.get("outOfLives"):
                    once("8-out-of-lives", me)
                if screen is None or v["state"] != "InGame" or (idle_after and c == bots - 1 and moves >= idle_after):
                    continue
                if screen["yourTurn"] and screen["rollShown"]:
                    # The rate-the-game prompt would take the tap.
                    dismiss_prompts(c)
                    once("1-turn-panel", me)
                    click_text(c, ROLL_TEXT)
                    once("2-die", me, 0.2)
                elif v["offered"] and screen["outlined"]:
                    once("3-outlined", me)
                    choice = rng.randrange(len(v["offered"]))
                    piece = v["offered"][choice]
                    dismiss_prompts(c)
                    at = call(c, "LudoPieceAt", name, piece)
                    if at:
                        call(c, "ClickAt", at["x"], at["y"])
                    if moves < 3:
                        print(f"drive: bot {c} taps piece {piece} at {at}: {call(c, 'UiAt', at['x'], at['y']) if at else None}", flush=True)
                    moves += 1
                    if moves % 20 == 0:
                        print(f"drive: move {moves}: bot {c} taps piece {piece} by {v['dice'] + 1}; points {v['points']}", flush=True)
                    if "4-walk" not in taken and v["dice"] >= 2:
                        for k in range(3):
                            shot(f"{script}-4-walk-{k}", clients=me)
                            time.sleep(0.25)
                        taken.add("4-walk")
                    if moves == 12:
                        key = call(1, "LudoSendEmote")
                        print(f"drive: bot 1 sends the emote {key}", flush=True)
                        time.sleep(0.8)
                        shot(f"{script}-6-emote", clients=((0, "A"),))
            time.sleep(0.3)
            last = call(0, "GetLudoScreen", name)
            if last and any(t.endswith("100.0 %") for t in last["progress"] or []):
                once("7-progress-end", ((0, "A"),))
        print(f"drive: {moves} moves; bot 0 sees {call(0, 'GetLudo', name)}")
    tag = "[TurboLudo]" if script == "turbo-ludo" else "[Ludo]"
    lines = [l.rstrip() for l in open(log, encoding="utf-8", errors="replace") if tag in l]
    print("\n".join(lines))
    if not any("match ended: " in l for l in lines):
        raise SystemExit("drive: the server's log lacks the match end")


def duel_calls(c, game, name):
    return [x for x in call(c, "GetDuels")[game]["calls"] if x.startswith(name + " ")]


def snack_texts(c):
    """The texts of the snacks a client shows now."""
    return [e["text"].strip() for e in call(c, "ListElements") if e["active"] and "Snack" in e["path"] and (e["text"] or "").strip()]


def challenge(game, target, what):
    """A challenges B as the profile's duel buttons do and waits for B's request panel. A refused challenge prints the
    answer A is given (B still busy, say) and ends the script."""
    before = set(snack_texts(0))
    call(0, "DuelChallenge", game, target, 0, "Gem")
    refused = []

    def answered():
        if call(1, "GetDuelRequest") is not None:
            return True
        refused[:] = [t for t in snack_texts(0) if t not in before]
        return bool(refused)

    wait_for(what, answered, 20,
             on_timeout=lambda: print(f"drive: no answer; A shows {snack_texts(0)}, B's state is {call(1, 'GetDuels')['state']}", flush=True))
    if refused:
        raise SystemExit(f"drive: B did not take the challenge; A is told \"{refused[0]}\" (B's state: {call(1, 'GetDuels')['state']})")


def duels():
    """A challenges B to Rock-Paper-Scissors and then to ButtonButton, free; B accepts the request panel and both pick."""
    with local_run(47046, "--clients", "2"):
        wait_for_city(range(2))
        time.sleep(3)
        ids = [call(c, "GetAccount")["id"] for c in range(2)]
        challenge("rps", ids[1], "B's request panel")
        print(f"drive: B is asked {call(1, 'GetDuelRequest')}", flush=True)
        shot("duel-request", ((1, "B"),))
        call(1, "AnswerDuelRequest", "accept")
        # B always shows Rock; A answers Scissors, Rock, Paper in turn: a win for B, a draw, a win for A, ...
        answers = ["Scissors", "Rock", "Paper"]
        turn = 0
        end = time.time() + 120
        while time.time() < end and not duel_calls(0, "rps", "EndGameClientRpc"):
            wait_for(f"turn {turn + 1}", lambda: len(duel_calls(1, "rps", "StartGameClientRpc")) > turn, 15)
            call(1, "DuelPick", "rps", "Rock")
            call(0, "DuelPick", "rps", answers[turn % 3])
            if turn == 0:
                time.sleep(0.8)
                shot("duel-rps-countdown")
            wait_for(f"turn {turn + 1}'s result", lambda: len(duel_calls(1, "rps", "EndTurnClientRpc")) > turn, 15)
            time.sleep(0.7)
            print(f"drive: turn {turn + 1}: B sees {call(1, 'GetDuels')['rps']['text']} {call(1, 'GetDuels')['rps']['score']}", flush=True)
            if turn < 2:
                shot(f"duel-rps-turn{turn + 1}")
            turn += 1
        wait_for("the end panels", lambda: call(1, "GetDuels")["rps"]["win"] or call(1, "GetDuels")["rps"]["lose"], 10)
        shot("duel-rps-end")
        print(f"drive: the duel ended: A {call(0, 'GetDuels')['rps']}, B {call(1, 'GetDuels')['rps']}", flush=True)

        # An open end panel keeps its player busy, and a busy player turns every challenge down: both close it first,
        # as its close button does.
        time.sleep(2)
        for c in range(2):
            call(c, "DuelClose")
        wait_for("both players free", lambda: all(call(c, "GetDuels")["state"] == "Free" for c in range(2)), 10,
                 on_timeout=lambda: print(f"drive: the states are {[call(c, 'GetDuels')['state'] for c in range(2)]}", flush=True))
        challenge("button", ids[1], "B's second request")
        call(1, "AnswerDuelRequest", "accept")
        turn = 0
        end = time.time() + 60
        while time.time() < end and not duel_calls(0, "button", "EndGameClientRpc"):
            wait_for(f"ButtonButton turn {turn + 1}", lambda: len(duel_calls(1, "button", "StartGameClientRpc")) > turn, 15)
            for c in range(2):
                call(c, "DuelPick", "button", "left")
            if turn < 2:
                time.sleep(0.8)
                shot(f"duel-button-turn{turn + 1}")
            wait_for(f"ButtonButton turn {turn + 1}'s result", lambda: len(duel_calls(1, "button", "SendEndTurnClientRpc")) > turn, 15)
            time.sleep(1.1)
            if turn == 0:
                shot("duel-button-result1")
            turn += 1
        time.sleep(2.3)
        shot("duel-button-end")
        print(f"drive: ButtonButton ended: A {call(0, 'GetDuels')['button']}, B {call(1, 'GetDuels')['button']}", flush=True)


if __name__ == "__main__":
    {"football": play_football, "tag": play_tag, "chairs": play_chairs, "seat-table": seat_table, "uno": uno_match,
     "pictionary": pictionary, "ludo": lambda: ludo_match("ludo"), "turbo-ludo": lambda: ludo_match("turbo-ludo"),
     "freezetag-queue": freezetag_queue, "freezetag-match": freezetag_match, "trickster": trickster,
     "duels": duels}[SCRIPT]()
