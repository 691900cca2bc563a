#!/usr/bin/env python3
"""A new player at the park's shop buildings, driven through the client's automation endpoint.

Starts ./tools/run.sh with one client, walks the avatar with the arrow keys into the trigger area in front of the pet
building (its button icon pops up), taps a promoted pet (the pet shop opens on it), buys it and makes it follow, then
pushes a new "promote_skins" through tools/push-config.sh and waits for the character building to change its models.
Screenshots of each moment go into the folder given (default .run/shots). Debug builds only (the run command with --debug, which the scripts pass).
"""
import os, subprocess, time

from drive import ROOT, call, local_run, position, shot, wait_for, wait_for_city, walk

ME = ((0, ""),)


def buildings():
    return call(0, "GetShopBuildings")


def models(kind):
    return [m for b in buildings()["buildings"] if b["kind"] == kind for m in b["models"]]


def tap(suffix, seconds=20):
    """Clicks the one active UI element whose path ends with the suffix, once it shows."""
    def find():
        hits = [e for e in call(0, "ListElements") if e["path"].endswith(suffix) and e["active"]]
        return hits[0] if len(hits) == 1 else None
    wait_for(suffix, lambda: find() is not None, seconds)
    time.sleep(0.5)  # a page sliding in: let it come to rest before the click
    assert call(0, "ClickElement", find()["path"])


def main():
    with local_run(47031, "--clients", "1"):
        wait_for_city((0,))
        wait_for("the promoted models", lambda: len(models("PetPreviewSpawner")) > 0 and len(models("CharacterPreviewSpawner")) > 0, 60)
        print("drive: at", position(), "models:", {b["name"]: [m["name"] for m in b["models"]] for b in buildings()["buildings"]})

        # Down the gap between the character and the pet building, then right into the trigger area.
        walk("Left", 0, lambda x: x < -2.0)
        walk("Down", 1, lambda y: y < -8.4)
        walk("Right", 0, lambda x: x > -1.0)
        wait_for("the button icon", lambda: buildings()["iconShown"], 10)
        time.sleep(0.6)
        shot("1-icon", ME)

        time.sleep(1)  # the camera settling after the walk
        pet = models("PetPreviewSpawner")[0]
        # A point of the model that no UI covers (the joystick's area takes the lower left of the window).
        x, y = next(((pet["x"], pet["y"] + dy) for dy in (0, 40, -40) if not call(0, "UiAt", pet["x"], pet["y"] + dy)), (pet["x"], pet["y"]))
        call(0, "ClickAt", x, y)
        wait_for("the pet shop", lambda: (buildings()["petShop"] or {}).get("selected"), 20)
        page = buildings()["petShop"]
        print("drive: pet shop", page)
        shot("2-pet-shop", ME)
        tap("PetShop/actions/buy")
        tap("ConfirmationModal/panel/confirm")
        tap("PetShop/actions/activate")
        wait_for("the pet following", lambda: any(a["isLocal"] and a["pet"] == page["selected"] for a in call(0, "ListAvatars")), 20)
        tap("PetShop/close")
        time.sleep(1)
        shot("3-pet-following", ME)

        before = [m["name"] for m in models("CharacterPreviewSpawner")]
        subprocess.run([os.path.join(ROOT, "tools", "push-config.sh"), '{"promote_skins": ["sheep1"]}'], check=True)
        wait_for("the character building's new models", lambda: [m["name"] for m in models("CharacterPreviewSpawner")] != before, 30)
        print("drive: character building", before, "->", [m["name"] for m in models("CharacterPreviewSpawner")])
        shot("4-restocked", ME)


if __name__ == "__main__":
    main()
