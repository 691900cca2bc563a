#!/usr/bin/env python3
"""The personal shop as a new player meets it, through the client's automation endpoint.

Starts ./tools/run.sh with one client, opens the shop window from the HUD, taps the personal shop's tab, buys the skin
offer, taps activate on the post-purchase screen and checks that the avatar wears the new skin. Screenshots of each
moment go into the folder given (default .run/shots). Debug builds only (the run command with --debug, which the scripts pass): the endpoint does not exist in Release.
"""
import time

from drive import call, local_run, shot, wait_for, wait_for_city

SKIN = "sheep1"


def elements(name_part):
    """Active elements whose name holds name_part, or whose path ends with it when it names a path."""
    match = (lambda e: e["path"].endswith("/" + name_part)) if "/" in name_part else (lambda e: name_part in e["name"])
    return [e for e in call(0, "ListElements") if match(e) and e["active"]]


def tap(name_part, what):
    """Clicks the first active element whose name holds name_part; waits for one to show first."""
    wait_for(what, lambda: elements(name_part), 30)
    element = elements(name_part)[0]
    print(f"drive: tap {what} at {element['path']}")
    if not call(0, "ClickElement", element["path"]):
        raise SystemExit(f"drive: {what} did not take the click")


def bring_into_view(name_part, tries=12):
    """Drags the shop window's row until the element's centre is inside the window."""
    width = max(e["x"] + e["width"] for e in call(0, "ListElements") if e["name"] == "HUD")
    for _ in range(tries):
        e = elements(name_part)[0]
        centre = e["x"] + e["width"] / 2
        if 80 < centre < width - 80:
            return
        y = e["y"] + e["height"] / 2
        # Content to the right comes in with a drag to the left, and the other way round.
        start, step = (width - 280, -80) if centre >= width - 80 else (280, 80)
        call(0, "PointerDown", start, y)
        for i in range(1, 9):
            call(0, "PointerMove", start + i * step, y)
            time.sleep(0.03)
        call(0, "PointerUp", start + 8 * step, y)
        time.sleep(0.8)
    raise SystemExit(f"drive: could not bring {name_part} into view")


def own_skin():
    mine = [a for a in call(0, "ListAvatars") if a.get("isLocal")]
    return mine[0]["skin"] if mine else None


def main():
    with local_run(47031):
        # The run builds first, which on a busy machine takes minutes.
        wait_for_city((0,), endpoint_seconds=600)
        time.sleep(4)
        print("drive: the avatar wears", own_skin())
        tap("ShopButton", "the HUD shop button")
        # The tab shows only once the offers have loaded; it stands after the coin and skin sections, so the row is
        # dragged until it is on screen.
        wait_for("the personal shop's tab", lambda: elements("Entry Personal"), 30)
        bring_into_view("Entry Personal")
        tap("Entry Personal", "the personal shop's tab")
        wait_for("the offers", lambda: elements("PersonalCard"), 30)
        time.sleep(1.5)
        shot("personal-1-strip", ((0, ""),))
        tap("PersonalCard Size2x2", "the skin offer")
        tap("ConfirmationModal/panel/confirm", "the confirmation's buy button")
        wait_for("the post-purchase screen", lambda: elements("activateButton"), 30)
        time.sleep(1.0)
        shot("personal-2-post-purchase", ((0, ""),))
        tap("activateButton", "activate")
        wait_for(f"the avatar in {SKIN}", lambda: own_skin() == SKIN, 30)
        time.sleep(1.5)
        shot("personal-3-new-skin", ((0, ""),))
        print("drive: the avatar wears", own_skin())


if __name__ == "__main__":
    main()
