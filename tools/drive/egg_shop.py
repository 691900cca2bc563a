#!/usr/bin/env python3
"""A new player at the park's egg shop, driven through the client's automation endpoint.

Starts ./tools/run.sh with one client, walks the avatar with the arrow keys south of the shops, east and up to the egg
building, taps it (the egg shop page opens on its first egg), steps to the forest egg, buys it with the stub's gems
through the confirmation, watches the opening (the egg, then the prize), takes the prize and sees the list reloaded
with that prize owned. Screenshots of each moment go into the folder given (default .run/shots).
Debug builds only (the run command with --debug, which the scripts pass).
"""
import time

from drive import call, local_run, position, shot, wait_for, wait_for_city, walk

ME = ((0, ""),)


def stride(key, axis, reached):
    """The walk to the egg building: longer presses, and time for the longer way."""
    walk(key, axis, reached, seconds=40, press=0.12, pause=0.2)


def egg_shop():
    return call(0, "GetEggShop")


def tap(suffix, seconds=20):
    """Clicks the one active UI element whose path ends with the suffix, once it shows."""
    def find():
        hits = [e for e in call(0, "ListElements") if e["path"].endswith(suffix) and e["active"]]
        return hits[0] if len(hits) == 1 else None
    wait_for(suffix, lambda: find() is not None, seconds)
    time.sleep(0.5)  # a page sliding in: let it come to rest before the click
    assert call(0, "ClickElement", find()["path"])


def main():
    with local_run(47051, "--clients", "1"):
        wait_for_city((0,), endpoint_seconds=300)
        shop = egg_shop()
        print("drive: at", position(), "egg shop at", (shop["buildingX"], shop["buildingY"]))
        # Through the gap east of the mount shop, south of the shop row, then east under the egg building.
        x, _ = position()
        if x < 6.4: stride("Right", 0, lambda v: v > 6.4)
        else: stride("Left", 0, lambda v: v < 7.0)
        stride("Down", 1, lambda v: v < -9.4)
        target = shop["buildingX"]
        stride("Right", 0, lambda v: v > target - 0.5)
        stride("Up", 1, lambda v: v > shop["buildingY"] - 1.4)
        time.sleep(1.5)  # the camera settling after the walk
        shot("egg-1-building", ME)

        def tap_building():
            s = egg_shop()
            call(0, "ClickAt", s["tapX"], s["tapY"])
            time.sleep(1)
            return egg_shop()["pageOpen"]
        wait_for("the egg shop page", tap_building, 30, interval=0.2)
        wait_for("the eggs", lambda: egg_shop()["eggs"], 20)
        print("drive: egg shop", egg_shop())
        time.sleep(1.5)
        shot("egg-2-page", ME)

        # The hint over the first prize card holds every press until it is dismissed.
        # (the lower left corner of the page is bare background: a press there does nothing else).
        call(0, "ClickAt", 20, 20)
        time.sleep(1)
        tap("GachaShop/content/next")
        wait_for("the forest egg", lambda: egg_shop()["selected"] == "تخم‌مرغ جنگل", 10)
        time.sleep(1)
        owned = egg_shop()["owned"]
        tap("GachaShop/content/purchase")
        tap("ConfirmationModal/panel/confirm")
        wait_for("the opening page", lambda: egg_shop()["openingStep"] == 0, 20)
        time.sleep(1)
        shot("egg-3-opening", ME)
        tap("GachaOpening/content/eggStep/continue")
        wait_for("the prize step", lambda: egg_shop()["openingStep"] == 1, 10)
        time.sleep(2)
        print("drive: prize", egg_shop()["prize"])
        shot("egg-4-prize", ME)
        tap("GachaOpening/content/prizeStep/take")
        wait_for("the list reloaded", lambda: egg_shop()["lists"] >= 2 and egg_shop()["owned"] == owned + 1, 20)
        time.sleep(1)
        print("drive: back on the page", egg_shop())
        shot("egg-5-refreshed", ME)


if __name__ == "__main__":
    main()
