#!/usr/bin/python3
"""Proves bench/sound/gaps.py on captures made here with known faults, and fails loudly if it
misses one or finds one that is not there. Run it after changing the checker.

The reference is ten seconds of a bed like the game's (pink-ish noise, a drone, left and right
apart); the captures are that bed as a device would deliver it, started late, at the device's
level, rounded to 16 bits, with a one-shot on top that the reference lacks, and with faults put
in at known places."""
import json, os, subprocess, sys, tempfile, wave
import numpy as np

RATE = 44100
HERE = os.path.dirname(os.path.abspath(__file__))


def bed(seconds, seed=7):
    rng = np.random.default_rng(seed)
    n = int(seconds * RATE)
    t = np.arange(n) / RATE
    out = np.empty((n, 2))
    for c in range(2):
        white = rng.standard_normal(n)
        # A crude pink: white through two one-pole low-passes, plus some of the white for air.
        f = np.fft.rfft(white)
        k = np.arange(len(f)) + 1
        pink = np.fft.irfft(f / np.sqrt(k), n)
        pink /= np.abs(pink).max()
        out[:, c] = 0.15 * pink + 0.08 * np.sin(2 * np.pi * (55 + 0.3 * c) * t) + 0.01 * white
    return out


def loops(seconds, lengths=(1.6, 2.3, 4.1), seed=11):
    """A bed like the house's: loops of unequal lengths (a tenth of the game's), so that one
    loop coming round matches a short stretch as well as the right place does."""
    rng = np.random.default_rng(seed)
    n = int(seconds * RATE)
    out = np.zeros((n, 2))
    for length in lengths:
        m = int(length * RATE)
        f = np.fft.rfft(rng.standard_normal((m, 2)), axis=0)
        piece = np.fft.irfft(f / np.sqrt(np.arange(len(f)) + 1)[:, None], m, axis=0)
        out += 0.1 * np.tile(piece / np.abs(piece).max(), (n // m + 1, 1))[:n]
    return out


def write(path, x, float32=False):
    with open(path, "wb") as f:
        if float32:
            data = x.astype("<f4").tobytes()
            fmt, bits = 3, 32
        else:
            data = np.clip(np.round(x * 32768), -32768, 32767).astype("<i2").tobytes()
            fmt, bits = 1, 16
        ch = x.shape[1]
        f.write(b"RIFF" + (36 + len(data)).to_bytes(4, "little") + b"WAVEfmt ")
        f.write((16).to_bytes(4, "little") + fmt.to_bytes(2, "little") + ch.to_bytes(2, "little"))
        f.write(RATE.to_bytes(4, "little") + (RATE * ch * bits // 8).to_bytes(4, "little"))
        f.write((ch * bits // 8).to_bytes(2, "little") + bits.to_bytes(2, "little"))
        f.write(b"data" + len(data).to_bytes(4, "little") + data)


def check(capture, reference):
    args = [sys.executable, os.path.join(HERE, "gaps.py"), capture, "--json"]
    if reference:
        args += ["--reference", reference]
    out = subprocess.run(args, capture_output=True, text=True)
    if out.returncode not in (0, 2):
        raise SystemExit(f"gaps.py failed: {out.stderr}")
    return out.returncode, json.loads(out.stdout)


def main():
    failures = []

    def expect(what, cond):
        print(("ok   " if cond else "FAIL ") + what)
        if not cond:
            failures.append(what)

    ref = bed(10)
    with tempfile.TemporaryDirectory() as d:
        ref_path = os.path.join(d, "ref.wav")
        write(ref_path, ref, float32=True)

        def device(x):
            # The device starts 0.3 s into the capture, plays at its own level, and a sound that the
            # render timed elsewhere lands on top at 6 s.
            y = np.concatenate((np.zeros((int(0.3 * RATE), 2)), 0.6875 * x, np.zeros((RATE // 2, 2))))
            at = int(6.0 * RATE)
            burst = np.random.default_rng(3).standard_normal((RATE // 5, 2)) * np.linspace(0.2, 0, RATE // 5)[:, None]
            y[at:at + len(burst)] += burst
            return y

        def cut(x, t, ms, insert):
            """Silence of `ms` at `t`: put in (the sound goes on later) or over the sound (lost)."""
            at, n = int(t * RATE), int(round(ms * RATE / 1000))
            if insert:
                return np.concatenate((x[:at], np.zeros((n, 2)), x[at:]))
            y = x.copy()
            y[at:at + n] = 0
            return y

        def skip(x, t, frames):
            at = int(t * RATE)
            return np.concatenate((x[:at], x[at + frames:]))

        # A clean capture: nothing found, with or without the reference.
        clean = os.path.join(d, "clean.wav")
        write(clean, device(ref))
        rc, r = check(clean, ref_path)
        expect("a clean capture has no gap, dip, skip or click", rc == 0 and not r["gaps"] and not r["dips"]
               and r["reference"]["locked"] and not r["reference"]["skips"] and r["clicks"] == 0)

        # The faults the device path makes: silences put in or over the sound, and dropped frames.
        faulty = ref
        faulty = cut(faulty, 1.5, 6.3, insert=True)
        faulty = cut(faulty, 3.0, 2.0, insert=False)
        faulty = cut(faulty, 4.0, 25.1, insert=True)
        faulty = skip(faulty, 5.0, 3)
        faulty = skip(faulty, 7.5, 7)
        faulty = cut(faulty, 8.5, 1.5, insert=True)  # under 2 ms: not a gap
        path = os.path.join(d, "faulty.wav")
        write(path, device(faulty))
        rc, r = check(path, ref_path)
        gaps = sorted(round(g["ms"], 1) for g in r["gaps"])
        expect(f"the silences of 2, 6.3 and 25.1 ms are gaps and the 1.5 ms one is not (found {gaps})",
               gaps == [2.0, 6.3, 25.1])
        expect("the 1.5 ms silence is reported as a short one", [round(g["ms"], 1) for g in r["short_gaps"]] == [1.5])
        skips = [(round(s["at"], 1), s["frames"]) for s in r["reference"]["skips"]]
        expect(f"the skips of 3 and 7 frames are found, near where they are, and nothing else (found {skips})",
               [f for _, f in skips] == [3, 7] and abs(skips[0][0] - 5.3) < 0.2 and abs(skips[1][0] - 7.8) < 0.2)
        expect("the gaps' edges are hard", all(g["edge_in"] > 0.01 and g["edge_out"] > 0.01 for g in r["gaps"]))
        expect("a faulty capture fails", rc == 2)

        # Without the reference the gaps are still found; skips cannot be, and none are made up.
        rc, r = check(path, None)
        expect("without a reference the gaps are found all the same", len(r["gaps"]) == 3 and "reference" not in r)

        # The house restarts its sounds (a death, a checkpoint) later in the window than in the
        # render: the bed of loops starts over 0.8 s later. Lined up afresh once, the faults after
        # the restart are judged all the same, and a loop's return is never taken for the place.
        death = 0.5 * bed(1, seed=5)
        ref2 = np.concatenate((loops(6), death, loops(10)))
        after = cut(skip(loops(10), 4.0, 3), 7.0, 6.3, insert=True)
        cap2 = np.concatenate((np.zeros((int(0.3 * RATE), 2)), 0.6875 * np.concatenate((loops(6.8), death, after)),
                               np.zeros((RATE // 2, 2))))
        ref2_path, cap2_path = os.path.join(d, "ref2.wav"), os.path.join(d, "restart.wav")
        write(ref2_path, ref2, float32=True)
        write(cap2_path, cap2)
        rc, r = check(cap2_path, ref2_path)
        moved = [(round(a["at"], 1), round(a["seconds"], 2)) for a in r["reference"].get("realigned", [])]
        expect(f"a restart later than the render's is lined up afresh, once, by -0.8 s (found {moved})",
               len(moved) == 1 and moved[0][1] == -0.8 and 8.1 <= moved[0][0] <= 12.5)
        skips = [(round(s["at"], 1), s["frames"]) for s in r["reference"].get("skips", [])]
        expect(f"the 3-frame skip after the restart is found where it is, and nothing else (found {skips})",
               [f for _, f in skips] == [3] and abs(skips[0][0] - 12.1) < 0.2)
        expect("the gap after the restart is found", [round(g["ms"], 1) for g in r["gaps"]] == [6.3])
        expect("the capture is judged after the restart too", r["reference"]["judged_seconds"] > 10)

        # A capture of something else never lines up: that is said, not passed.
        other = os.path.join(d, "other.wav")
        write(other, device(bed(10, seed=99)))
        rc, r = check(other, ref_path)
        expect("a capture of another sound does not line up and fails", not r["reference"]["locked"] and rc == 2)

    if failures:
        print(f"{len(failures)} check(s) failed")
        return 1
    print("the checker finds every fault put in")
    return 0


if __name__ == "__main__":
    sys.exit(main())
