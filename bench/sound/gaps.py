#!/usr/bin/env python3
"""Reports what a capture of the game's sound holds: its level, and any gap or click in it.

A gap is a run of 10 ms windows far below the level around them after the sound has begun;
a click is a jump between neighbouring samples far larger than the sound's own motion."""
import array, math, sys, wave

def main(path):
    with wave.open(path, "rb") as w:
        rate, ch, width = w.getframerate(), w.getnchannels(), w.getsampwidth()
        if width != 2:
            sys.exit(f"{path}: expected 16-bit samples, found {8 * width}-bit")
        data = array.array("h", w.readframes(w.getnframes()))
    left = data[0::ch]
    win = rate // 100
    levels = []
    for i in range(0, len(left) - win + 1, win):
        s = left[i:i + win]
        levels.append(math.sqrt(sum(x * x for x in s) / win) / 32768.0)
    db = [20 * math.log10(max(l, 1e-9)) for l in levels]
    start = next((i for i, d in enumerate(db) if d > -50), None)
    if start is None:
        print(f"{path}: silent ({len(left) / rate:.2f} s captured)")
        return 1
    end = max(i for i, d in enumerate(db) if d > -50)
    body = db[start:end + 1]
    median = sorted(body)[len(body) // 2]
    # Windows more than 30 dB under the running level count as a gap.
    gaps, run = [], 0
    for i, d in enumerate(body):
        if d < median - 30:
            run += 1
        else:
            if run:
                gaps.append((start + i - run, run))
            run = 0
    if run:
        gaps.append((start + len(body) - run, run))
    jumps = [abs(left[i] - left[i - 1]) for i in range(1, len(left))]
    typical = sorted(jumps)[int(len(jumps) * 0.999)]
    clicks = sum(1 for j in jumps if j > max(4 * typical, 2000))
    print(f"captured {len(left) / rate:.2f} s at {rate} Hz; sound from {start / 100:.2f} s to {end / 100:.2f} s")
    print(f"median level {median:.1f} dBFS (10 ms RMS, left)")
    if gaps:
        worst = max(gaps, key=lambda g: g[1])
        print(f"gaps: {len(gaps)}, longest {worst[1] * 10} ms at {worst[0] / 100:.2f} s")
    else:
        print("gaps: none")
    print(f"clicks (jumps over 4x the 99.9th percentile step): {clicks}")
    return 0 if not gaps and clicks == 0 else 2

if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
