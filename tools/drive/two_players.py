#!/usr/bin/env python3
"""Two players in the local city, driven through each client's automation endpoint.

Starts ./tools/run.sh with two clients, walks player A with a mouse drag on the joystick and player B with the
arrow keys, changes B's skin, and saves screenshots of both windows at each moment into the folder given
(default .run/shots). Debug builds only (the run command with --debug, which the scripts pass): the endpoint does not exist in Release.
"""
import time

from drive import call, local_run, shot, wait_for_city


def position(client):
    p = call(client, "GetLocalPlayerPosition")
    return round(p["x"], 2), round(p["y"], 2)


def avatars(client):
    """What this window shows of every avatar: position, facing, animation, skin and tag."""
    for a in call(client, "ListAvatars"):
        print(f"drive:   {'AB'[client]} sees {a['userName']}: ({a['x']:.2f}, {a['y']:.2f}) facingRight={a['facingRight']} "
              f"scaleX={a['modelScaleX']} {a['animState']} skin={a['skin']} shown={a['modelShown']} "
              f"tag={a['tagText']!r} {a['tagColor']}/{a['tagOutline']} sign={a['signShown']} signArt={a['signHasArt']}")


def main():
    with local_run(47011, "--clients", "2"):
        wait_for_city((0, 1))
        # The join and the avatar's skin follow the scene within a few seconds.
        time.sleep(6)
        print("drive: A at", position(0), "B at", position(1))
        for c in (0, 1):
            print(f"drive: {'AB'[c]} played {call(c, 'GetSpawnEffects')['played']} spawn effects")

        # B steps aside with the right arrow, so both avatars show.
        call(1, "KeyDown", "Right"); time.sleep(0.5); call(1, "KeyUp", "Right")
        time.sleep(0.8)
        # A drags the joystick to the left from the lower left of its window (UI pixels, y up).
        call(0, "PointerDown", 300, 200); call(0, "PointerMove", 240, 200); call(0, "PointerMove", 180, 200)
        time.sleep(0.5)
        shot("1-a-walks-left")
        avatars(0); avatars(1)
        call(0, "PointerUp", 180, 200)
        time.sleep(1.0)
        shot("2-a-stopped")
        print("drive: A at", position(0), "B at", position(1))
        avatars(0); avatars(1)

        call(1, "ChangeSkin", "wolf2")
        time.sleep(3)
        shot("3-b-new-skin")
        avatars(0); avatars(1)

        # B walks east to the park's edge: its camera stops at the bounds and the avatar walks on past the centre.
        call(1, "KeyDown", "Right"); time.sleep(9); call(1, "KeyUp", "Right")
        time.sleep(1.0)
        shot("4-b-at-the-east-bound")
        print("drive: A at", position(0), "B at", position(1))


if __name__ == "__main__":
    main()
