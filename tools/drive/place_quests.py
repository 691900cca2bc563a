#!/usr/bin/env python3
"""A new player with the quests, driven through the client's automation endpoint.

Starts ./tools/run.sh with one client, opens the quest modal, pushes a daily quest's progress through tools/push-quest.sh
(the row's ratio changes and the completion snack shows), then presses "برو به فروشگاه" at the spawn and shoots the HUD
widget at once and a moment later, so the pointer can be checked from its first frame. Screenshots go into the folder
given (default .run/shots). Debug builds only (the run command with --debug, which the scripts pass).
"""
import os, subprocess, time

from drive import ROOT, call, local_run, position, shot, wait_for, wait_for_city

ME = ((0, ""),)


def active(suffix):
    return [e for e in call(0, "ListElements") if e["path"].endswith(suffix) and e["active"]]


def texts(part):
    return [e["text"] for e in call(0, "ListElements") if part in e["path"] and e["active"] and e["text"]]


def tap(suffix, seconds=20):
    wait_for(suffix, lambda: len(active(suffix)) == 1, seconds)
    time.sleep(0.5)  # a modal popping up: let it come to rest before the click
    assert call(0, "ClickElement", active(suffix)[0]["path"])


def dismiss_notices(seconds=8):
    """Closes the notices a new player meets on arrival (the rating request among them) by their "later" button."""
    end = time.time() + seconds
    while time.time() < end:
        later = [e for e in call(0, "ListElements") if e["active"] and e["text"] == "بعداً"]
        if later:
            call(0, "ClickElement", later[0]["path"])
            time.sleep(1)
        else:
            time.sleep(0.5)


def scroll_into_view(suffix, viewport_suffix="QuestModal/panel/lists", seconds=20):
    """Drags the list a little at a time until the element's middle is inside the list's viewport (UI pixels, y up)."""
    end = time.time() + seconds
    while time.time() < end:
        time.sleep(1.2)  # the list's inertia coming to rest
        e, view = active(suffix)[0], active(viewport_suffix)[0]
        mid = e["y"] + e["height"] / 2
        if view["y"] + e["height"] / 2 < mid < view["y"] + view["height"] - e["height"] / 2:
            return
        # Dragging up shows what is below; dragging down what is above.
        step = view["height"] * 0.4 * (1 if mid < view["y"] + view["height"] / 2 else -1)
        x, y = view["x"] + view["width"] / 2, view["y"] + view["height"] * (0.3 if step > 0 else 0.7)
        call(0, "PointerDown", x, y)
        for i in range(1, 5):
            call(0, "PointerMove", x, y + i * step / 4)
            time.sleep(0.05)
        time.sleep(0.3)  # held still, so the list keeps no speed
        call(0, "PointerUp", x, y + step)
    raise SystemExit(f"drive: could not scroll {suffix} into view")


def main():
    with local_run(47105, "--clients", "1", log=os.path.join(ROOT, ".run", "drive-quests.log")):
        wait_for_city((0,))
        dismiss_notices()
        tap("QuestButton")
        wait_for("the daily rows", lambda: len(active("DailyItem/bottom/progress")) >= 3, 30,
                 on_timeout=lambda: (shot("quests-0-timeout", ME), print("drive:", [e["path"] for e in call(0, "ListElements") if "Quest" in e["path"]][:40])))
        time.sleep(1)  # the ratios count up
        print("drive: ratios", texts("DailyItem/bottom/progress"))
        shot("quests-1-modal", ME)

        subprocess.run([os.path.join(ROOT, "tools", "push-quest.sh"), "--quest", "2", "--progress", "5"], check=True)
        wait_for("the pushed ratio", lambda: "5/5" in texts("DailyItem/bottom/progress"), 20)
        # Each publication announces every finished, unclaimed quest in list order: the pushed one after the first.
        wait_for("the pushed quest's snack", lambda: any("بفرسترو کامل کردی" in t for t in texts("")), 20)
        print("drive: ratios", texts("DailyItem/bottom/progress"))
        time.sleep(0.4)
        shot("quests-2-pushed", ME)

        print("drive: at", position())
        scroll_into_view("TutorialItem_Shop/row/find")
        shot("quests-2b-places", ME)
        tap("TutorialItem_Shop/row/find")
        # The widget from its first frame on: the pointer must face the shop at once.
        wait_for("the navigation widget", lambda: len(active("right_up/QuestNavigation/pointer")) == 1, 10, interval=0.02)
        start = time.time()
        for i in range(8):
            shot(f"quests-3-navigation-start-{i:02d}", ME)
            print(f"drive: shot {i} at {time.time() - start:.2f} s")
        time.sleep(1.5)
        shot("quests-4-navigation-later", ME)


if __name__ == "__main__":
    main()
