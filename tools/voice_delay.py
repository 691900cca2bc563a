#!/usr/bin/env python3
"""Mouth-to-ear delay of our voice client to our voice client, through two probes and SDL's disk driver.

    tools/voice_delay.py --host H --port P [--seconds 180] [--dir DIR] [--frames N]

Writes a tone file (16-bit mono 48 kHz: a second of silence, then a 200 ms tone every 2 s), starts one probe that
plays the room into a file (float stereo 48 kHz) and one that speaks the tone file into the room, waits for the file
to be spoken, stops both and times every tone: the mouth time of a tone is when its first sample was captured (its
hand-over less the samples after it), the ear time when the mixer produced the first loud sample heard, both from
the probes' clock logs (the disk driver waits whole milliseconds per buffer, so its files alone do not keep time).
Prints the first tone's delay, the median of all, the median, p90 and max after the first minute, the drift per
minute after it, the tones not heard and the rates the two disk devices really ran at (the disk driver's pace
follows the machine's load, and a capture slower than the output drains the listener's queue). Run `dotnet build Park.slnx` first; the server must grant temporary channels to @all.
"""
import argparse, array, math, os, signal, struct, subprocess, sys, tempfile, time, uuid

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROBE = os.path.join(ROOT, "tools", "MumbleProbe", "bin", "Debug", "net10.0", "MumbleProbe.dll")
RATE = 48000
LEAD, PERIOD, TONE = RATE, 2 * RATE, RATE // 5


def write_tones(path, seconds):
    onsets = []
    total = int(seconds * RATE)
    with open(path, "wb") as f:
        chunk = bytearray()
        for i in range(total):
            at = i - LEAD
            value = 0.0
            if at >= 0 and at % PERIOD < TONE:
                if at % PERIOD == 0:
                    onsets.append(i)
                hz = 440 if (at // PERIOD) % 2 == 0 else 660
                value = 0.3 * math.sin(2 * math.pi * hz * (at % PERIOD) / RATE)
            chunk += struct.pack("<h", int(value * 32767))
            if len(chunk) >= 1 << 16:
                f.write(chunk)
                chunk = bytearray()
        f.write(chunk)
    return onsets


class Probe:
    def __init__(self, name, env, args, log):
        self.name = name
        self.out = open(log, "w")
        full_env = dict(os.environ, SDL_AUDIO_DRIVER="disk", **env)
        self.proc = subprocess.Popen(["dotnet", PROBE] + args, env=full_env, stdout=self.out, stderr=subprocess.STDOUT,
                                     stdin=subprocess.DEVNULL)
        self.log = log

    def text(self):
        with open(self.log) as f:
            return f.read()

    def wait_for(self, line, seconds):
        until = time.monotonic() + seconds
        while time.monotonic() < until:
            if line in self.text():
                return
            if self.proc.poll() is not None:
                break
            time.sleep(0.2)
        raise SystemExit(f"voice-delay: {self.name} never printed '{line}':\n{self.text()}")

    def wait_exit(self, seconds):
        try:
            self.proc.wait(seconds)
        except subprocess.TimeoutExpired:
            pass

    def stop(self):
        if self.proc.poll() is None:
            self.proc.send_signal(signal.SIGINT)
        try:
            self.proc.wait(90)
        except subprocess.TimeoutExpired:
            print(f"voice-delay: {self.name} did not stop on Ctrl+C within 90 s; killed", flush=True)
            self.proc.kill()
            self.proc.wait()
        self.out.close()


def read_clock(path, tag):
    points = []
    with open(path) as f:
        for line in f:
            parts = line.split()
            if len(parts) == 3 and parts[0] == tag:
                points.append((int(parts[1]), float(parts[2])))
    return points


def at_time(points, sample, interpolate):
    """The time of a sample from (samples so far, ms) hand-overs: its hand-over, less the samples after it when asked."""
    lo, hi = 0, len(points)
    while lo < hi:
        mid = (lo + hi) // 2
        if points[mid][0] > sample:
            hi = mid
        else:
            lo = mid + 1
    if lo == len(points):
        return None
    end, ms = points[lo]
    return ms - (end - sample) * 1000.0 / RATE if interpolate else ms


def heard_onsets(path):
    """Sample positions where the left channel turns loud after at least 0.5 s of near silence."""
    data = array.array("f")
    with open(path, "rb") as f:
        data.frombytes(f.read())
    left = data[0::2]
    found, window, quiet = [], RATE // 200, 0
    for at in range(0, len(left) - window, window):
        block = left[at:at + window]
        peak = max(max(block), -min(block))
        if peak > 0.1:
            if quiet * window >= RATE // 2:
                first = at
                while abs(left[first]) <= 0.1:
                    first += 1
                found.append(first)
            quiet = 0
        elif peak < 0.01:
            quiet += 1
    return found


def percentile(values, p):
    ordered = sorted(values)
    return ordered[min(len(ordered) - 1, max(0, math.ceil(p * len(ordered)) - 1))]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--host", default="127.0.0.1")
    parser.add_argument("--port", type=int, required=True)
    parser.add_argument("--seconds", type=float, default=180)
    parser.add_argument("--dir", help="where the files stay (a temporary directory otherwise)")
    parser.add_argument("--frames", type=int, help="SDL_AUDIO_DEVICE_SAMPLE_FRAMES for both probes (SDL's default otherwise)")
    parser.add_argument("--verbose", action="store_true", help="one line per tone")
    args = parser.parse_args()
    work = args.dir or tempfile.mkdtemp(prefix="voice-delay-")
    os.makedirs(work, exist_ok=True)
    tones = os.path.join(work, "tones.raw")
    heard = os.path.join(work, "heard.raw")
    onsets = write_tones(tones, args.seconds)
    suffix = uuid.uuid4().hex[:8]
    room = "1_delay_" + suffix
    common = ["--host", args.host, "--port", str(args.port), "--room", room]
    frames = {"SDL_AUDIO_DEVICE_SAMPLE_FRAMES": str(args.frames)} if args.frames else {}
    ear = Probe("ear", dict(frames, SDL_AUDIO_DISK_OUTPUT_FILE=heard),
                common + ["--user", "ear_" + suffix, "--play", "--clock-log", os.path.join(work, "ear.clock"),
                          "--for", str(args.seconds + 15), "--data-dir", os.path.join(work, "ear")], os.path.join(work, "ear.log"))
    mouth = None
    try:
        ear.wait_for("in the room; Ctrl+C leaves", 60)
        mouth = Probe("mouth", dict(frames, SDL_AUDIO_DISK_INPUT_FILE=tones),
                      common + ["--user", "mouth_" + suffix, "--mic", "--clock-log", os.path.join(work, "mouth.clock"),
                                "--for", str(args.seconds + 3), "--data-dir", os.path.join(work, "mouth")], os.path.join(work, "mouth.log"))
        mouth.wait_for("microphone: sending", 60)
        print(f"voice-delay: speaking {args.seconds:.0f} s of tones into {room} (files in {work})", flush=True)
        time.sleep(args.seconds + 3)
    finally:
        # A probe that has printed nothing for minutes does not always act on Ctrl+C: each leaves by itself first.
        if mouth:
            mouth.wait_exit(30)
            mouth.stop()
        ear.wait_exit(40)
        ear.stop()
    captured = read_clock(os.path.join(work, "mouth.clock"), "captured")
    mixed = read_clock(os.path.join(work, "ear.clock"), "mixed")
    ears = [at_time(mixed, p, False) for p in heard_onsets(heard)]
    ears = [e for e in ears if e is not None]
    delays, missing = [], 0
    for s in onsets:
        m = at_time(captured, s, True)
        if m is None:
            continue
        e = next((e for e in ears if m < e < m + 1500), None)
        if e is None:
            missing += 1
            continue
        delays.append((m, e - m))
        if args.verbose:
            print(f"  tone at {(s - LEAD) / RATE:6.1f} s: {e - m:6.1f} ms")
    if not delays:
        raise SystemExit("voice-delay: no tone was heard")
    start = delays[0][0]
    later = [(m, d) for m, d in delays if m - start >= 60000] or delays
    steady = [d for _, d in later]
    n = len(later)
    mean_t = sum(m for m, _ in later) / n
    mean_d = sum(d for _, d in later) / n
    var_t = sum((m - mean_t) ** 2 for m, _ in later)
    slope = sum((m - mean_t) * (d - mean_d) for m, d in later) / var_t * 60000 if var_t > 0 else 0.0
    print(f"voice-delay: {len(delays)} tones heard, {missing} not heard; load average {os.getloadavg()[0]:.1f}")
    print(f"voice-delay: first tone {delays[0][1]:.1f} ms, median of all {percentile([d for _, d in delays], 0.5):.1f} ms; "
          f"after the first minute median {percentile(steady, 0.5):.1f} ms, p90 {percentile(steady, 0.9):.1f} ms, "
          f"max {max(steady):.1f} ms, drift {slope:+.1f} ms a minute")
    rate = lambda points: (points[-1][0] - points[0][0]) * 1000.0 / (points[-1][1] - points[0][1]) if len(points) > 1 else 0
    print(f"voice-delay: the capture ran at {rate(captured):.0f} Hz, the output at {rate(mixed):.0f} Hz (monotonic clock)")

if __name__ == "__main__":
    main()
