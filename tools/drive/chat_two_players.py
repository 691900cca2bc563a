#!/usr/bin/env python3
"""Public chat between two players in the local city, driven through each client's automation endpoint.

Starts ./tools/run.sh with two clients, opens A's chat tab, types "سلام دنیا ۱۲۳" into its input and presses send,
then checks that both windows list the line and that B shows the bubble over A's avatar; screenshots of both windows
go into the folder given (default .run/shots). Debug builds only (the run command with --debug, which the scripts pass): the endpoint does not exist in Release.
"""
import json, time

from drive import call, dismiss_prompts, local_run, shot, wait_for, wait_for_city

TEXT = "سلام دنیا ۱۲۳"


def dump_logs():
    for c in (0, 1):
        try:
            for line in call(c, "GetLogLines", 0)[-60:]:
                if "rror" in line or "xception" in line or "Chat" in line:
                    print(f"drive: {'AB'[c]} log: {line[:400]}")
            print(f"drive: {'AB'[c]} chat:", json.dumps(call(c, "GetChat"), ensure_ascii=False))
        except Exception:
            pass


def element(c, name):
    return next((e for e in call(c, "ListElements") if e["name"] == name and e["active"]), None)


def wait_still(c, name):
    """Waits until the element stands still: the chat panel slides in, and a press on its way lands beside it."""
    last = []

    def still():
        e = element(c, name)
        rect = e and [e["x"], e["y"], e["width"], e["height"]]
        done = rect is not None and rect == last
        last[:] = rect or []
        return done

    wait_for(f"{'AB'[c]}'s {name} to stand still", still, 15, interval=0.3)


def main():
    with local_run(47031, "--clients", "2", "--registered"):
        wait_for_city((0, 1), endpoint_seconds=240)
        wait_for("both avatars in both windows", lambda: all(len(call(c, "ListAvatars")) == 2 for c in (0, 1)), 60, interval=0.3, on_timeout=dump_logs)
        # Both tabs open, so both lists show; A types and sends as a player would.
        for c in (0, 1):
            dismiss_prompts(c)
            assert call(c, "ClickElement", "Chat"), "the chat tab's button"
        wait_still(0, "input")
        assert call(0, "ClickElement", "input"), "A's chat input"
        call(0, "TypeText", TEXT)
        wait_for("the text in A's input", lambda: element(0, "input")["text"] == TEXT, 5,
                 on_timeout=lambda: print("drive: A's input holds", json.dumps(element(0, "input"), ensure_ascii=False)))
        assert call(0, "ClickElement", "send"), "A's send button"
        wait_for("the line in both lists", lambda: all(any(l["text"] == TEXT for l in call(c, "GetChat")["lines"]) for c in (0, 1)), 20, interval=0.3, on_timeout=dump_logs)
        wait_for("the bubble over A on B", lambda: any(b["ownerName"] for b in call(1, "GetChat")["bubbles"]), 5, interval=0.3, on_timeout=dump_logs)
        for c in (0, 1):
            print(f"drive: {'AB'[c]} chat:", json.dumps(call(c, "GetChat"), ensure_ascii=False))
        shot("chat")


if __name__ == "__main__":
    main()
