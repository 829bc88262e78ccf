#!/usr/bin/env python3
"""Plays level 1 in the real window with the keyboard alone, as a player would.

Starts the game on an X display (Xvfb), presses Enter for START and SKIP, then drives with the arrow keys held down
and let go like a person: it reads the game's --trace the way a player reads the screen (the route ahead, the speed,
where the truck points), couples the trailer and drives the route to the first checkpoint. No autopilot.

    tools/keyboard-level1.py [--display :23] [--limit 180]

Needs xdotool and a display (Xvfb :23 -screen 0 1280x720x24); build first (dotnet build Tankline.slnx -c Release).
Prints the game time at which the first checkpoint was passed and exits 0, or exits 1 when it was not passed
within --limit seconds of game time.
"""

import argparse
import json
import math
import os
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Tankline.Desktop", "bin", "Release", "net10.0", "tankline.dll")

TICK = 0.1                 # seconds between looks at the screen
STEER_RATE, RETURN_RATE = 2.6, 4.5   # how fast the wheel turns in and centres when a key is held or let go
CRUISE, CORNER, CREEP = 28.0, 13.0, 10.0   # km/h


class Keys:
    """Arrow keys held down and let go with xdotool, only when their state changes."""

    def __init__(self, env, window):
        self.env, self.window, self.down = env, window, set()

    def _run(self, *args):
        subprocess.run(["xdotool", *args], env=self.env, check=False)

    def hold(self, wanted):
        for k in sorted(self.down - wanted):
            self._run("keyup", k)
        for k in sorted(wanted - self.down):
            self._run("keydown", k)
        self.down = set(wanted)

    def tap(self, key, held=0.15):
        self._run("keydown", key)
        time.sleep(held)
        self._run("keyup", key)

    def focus(self):
        """Gives the window the keyboard; a window that is not on screen yet refuses, so ask again for a while."""
        for _ in range(100):
            subprocess.run(["xdotool", "windowfocus", self.window], env=self.env, check=False, stderr=subprocess.DEVNULL)
            r = subprocess.run(["xdotool", "getwindowfocus"], env=self.env, capture_output=True, text=True)
            if r.stdout.strip() == self.window:
                return
            time.sleep(0.1)
        sys.exit("the game window never took the keyboard")


class Trace:
    """Follows the game's trace file; `last` is the newest line."""

    def __init__(self, path):
        self.path, self.pos, self.last, self.buf = path, 0, None, ""

    def poll(self):
        if not os.path.exists(self.path):
            return self.last
        with open(self.path, "r", encoding="utf-8") as f:
            f.seek(self.pos)
            self.buf += f.read()
            self.pos = f.tell()
        *lines, self.buf = self.buf.split("\n")
        for line in lines:
            if line.strip():
                self.last = json.loads(line)
        return self.last


def wrap(a):
    return (a + 180.0) % 360.0 - 180.0


def bearing(frm, to):
    """Heading in degrees (0 = +z, 90 = +x, as the trace writes it) from one [x, z] point to another."""
    return math.degrees(math.atan2(to[0] - frm[0], to[1] - frm[1])) % 360.0


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--display", default=os.environ.get("DISPLAY", ":23"))
    ap.add_argument("--limit", type=float, default=180.0, help="game seconds allowed to reach the first checkpoint")
    ap.add_argument("--game", default=GAME, help="path of tankline.dll")
    ap.add_argument("--keep", action="store_true", help="leave the game running at the end")
    ap.add_argument("--shot-checkpoint", metavar="M=FILE", action="append", default=[],
                    help="screenshot when the checkpoint is M metres ahead along the route")
    ap.add_argument("--shot-corner", metavar="M=FILE", action="append", default=[],
                    help="screenshot when the route's next corner on the way to the checkpoint is M metres ahead")
    args = ap.parse_args()
    shots = [("remaining", float(m), f) for m, f in (x.split("=", 1) for x in args.shot_checkpoint)]
    shots += [("corner", float(m), f) for m, f in (x.split("=", 1) for x in args.shot_corner)]

    work = tempfile.mkdtemp(prefix="tankline-keys-")
    trace_path = os.path.join(work, "trace.jsonl")
    env = dict(os.environ, DISPLAY=args.display)
    game = subprocess.Popen(["dotnet", args.game, "--level", "0", "--data-dir", os.path.join(work, "data"), "--trace", trace_path],
                            env=env, stdout=subprocess.DEVNULL, stderr=open(os.path.join(work, "game.err"), "w"))
    print(f"game started (pid {game.pid}), trace {trace_path}", flush=True)
    try:
        window = None
        for _ in range(600):
            r = subprocess.run(["xdotool", "search", "--name", "^Tankline$"], env=env, capture_output=True, text=True)
            if r.stdout.strip():
                window = r.stdout.split()[0]
                break
            if game.poll() is not None:
                sys.exit(f"the game ended before its window opened (see {work}/game.err)")
            time.sleep(0.1)
        if window is None:
            sys.exit("no game window after 60 s")
        keys = Keys(env, window)
        keys.focus()
        trace = Trace(trace_path)
        return drive(keys, trace, args.limit, game, shots, env)
    finally:
        if not args.keep and game.poll() is None:
            game.terminate()
            try:
                game.wait(10)
            except subprocess.TimeoutExpired:
                game.kill()


def drive(keys, trace, limit, game, shots, env):
    # START on the objective card, then SKIP the opening cut-scene: Enter presses the button on screen.
    handed_over = None
    last_enter = 0.0
    while True:
        if game.poll() is not None:
            sys.exit("the game ended")
        s = trace.poll()
        if s and s.get("scene") == "Gameplay" and s.get("driving"):
            handed_over = s["t"]
            break
        if s and s.get("scene") == "Gameplay" and time.time() - last_enter > 1.5:
            keys.tap("Return")
            last_enter = time.time()
        time.sleep(TICK)
    print(f"driving from {handed_over:.1f} s of game time", flush=True)

    steer = 0.0          # where the wheel is, as far as the keys held tell
    last = time.time()
    stuck_since, unstick_until = None, 0.0
    coupled_at = None
    while True:
        now = time.time()
        dt, last = now - last, now
        if game.poll() is not None:
            sys.exit("the game ended")
        s = trace.poll()
        t = s["t"]
        if t > limit:
            keys.hold(set())
            print(f"NOT passed: no checkpoint within {limit:.0f} s of game time (objective {s.get('objective')}, done {s.get('done')})")
            return 1
        if s.get("coupled") and coupled_at is None:
            coupled_at = t
            print(f"trailer coupled at {t:.1f} s", flush=True)
        if s.get("objective", 0) >= 1 and (s.get("type") != "CheckPoint" or s.get("done", 0) >= 1):
            keys.hold(set())
            print(f"first checkpoint passed at {t:.1f} s of game time ({t - handed_over:.1f} s after the hand-over; trailer coupled at {coupled_at:.1f} s)")
            return 0

        if not s.get("driving") or s.get("frozen") or "pos" not in s or "ahead" not in s:
            # a cut-scene or the coupling: hands off, as a player waits
            keys.hold(set())
            steer = 0.0
            time.sleep(TICK)
            continue

        pos = (s["pos"][0], s["pos"][2])
        if s.get("objective") == 1:
            for shot in list(shots):
                what, metres, path = shot
                ahead_m = s.get("remaining", 1e9) if what == "remaining" else math.dist(pos, s["next"])
                if ahead_m <= metres and (what == "remaining" or s.get("remaining", 0) - ahead_m > 5):
                    subprocess.run(["import", "-window", "root", path], env=env, check=False)
                    print(f"screenshot {path} at {t:.1f} s, {ahead_m:.0f} m to the {'checkpoint' if what == 'remaining' else 'corner'}", flush=True)
                    shots.remove(shot)
        heading, kmh = s["heading"], s["kmh"]
        # Aim at the road a little ahead, nearer when slow so the turn starts where the road turns.
        ahead, nxt = s["ahead"], s["next"]
        to_corner = math.dist(pos, nxt)
        aim = ahead
        err = wrap(bearing(pos, aim) - heading)
        turn = abs(wrap(bearing(pos, ahead) - bearing(pos, nxt))) if to_corner > 3 else 0.0
        want_steer = max(-1.0, min(1.0, err / 22.0))

        # Speed: slow for the coupling, for corners and while pointing the wrong way.
        target = CRUISE
        if s.get("objective") == 0 and s.get("remaining", 99) < 30:
            target = CREEP
        elif (to_corner < 30 and turn > 12) or abs(err) > 25:
            target = CORNER

        wanted = set()
        if now < unstick_until:
            # backing off after running into something: reverse, wheel the other way
            wanted.add("Down")
            wanted.add("Left" if err > 0 else "Right")
        else:
            if kmh < target - 1.5:
                wanted.add("Up")
            elif kmh > target + 4 and kmh > 3:
                wanted.add("Down")
            if want_steer > steer + 0.12:
                wanted.add("Right")
            elif want_steer < steer - 0.12:
                wanted.add("Left")
            # pushing against something for a while: back off once
            if "Up" in wanted and kmh < 1.0:
                stuck_since = stuck_since or now
                if now - stuck_since > 4.0:
                    print(f"stuck at {pos} ({t:.1f} s): backing off", flush=True)
                    unstick_until = now + 2.5
                    stuck_since = None
            else:
                stuck_since = None
        keys.hold(wanted)

        # follow the wheel as the keys move it
        if "Right" in keys.down and "Left" not in keys.down:
            steer = min(1.0, steer + (STEER_RATE if steer >= 0 else RETURN_RATE) * dt)
        elif "Left" in keys.down and "Right" not in keys.down:
            steer = max(-1.0, steer - (STEER_RATE if steer <= 0 else RETURN_RATE) * dt)
        else:
            steer = max(0.0, steer - RETURN_RATE * dt) if steer > 0 else min(0.0, steer + RETURN_RATE * dt)
        time.sleep(TICK)


if __name__ == "__main__":
    sys.exit(main())
