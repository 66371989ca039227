#!/usr/bin/python3
"""Reports what a capture of the game's sound holds: its level, and every gap, skip and click in it.

  gaps.py CAPTURE.wav [--reference REF.wav] [--json]

A gap is a stretch of 2 ms or more of silence (every sample within one 16-bit step of zero) after
the sound has begun and before it ends: what a device plays when its buffer runs dry. The game's
bed never falls silent, so any such stretch is a fault. A dip is a 10 ms window more than 30 dB
under the median level: a near-silence that is not exact.

A skip is sound that went missing without silence in its place (samples dropped between two device
periods). Finding one needs to know what should have played: with --reference (the offline render
of the same run, `candlelit --headless --audio-out`), the capture is lined up against it block by
block, and wherever the offset between them changes by more than a gap explains, that change is a
skip (or, growing, a repeat). Sounds that differ between the runs (one-shots timed by frames) only
lower the match; blocks that match too poorly are left out and counted. Where nothing lines up
for two seconds (a death or a checkpoint restarted the house's sounds at another moment than the
render did), the capture is lined up afresh, near the last offset first, then anywhere; each
such move is reported, and only blocks lined up are judged.

A click is a jump between neighbouring samples far larger than the sound's own motion.

Needs numpy (Debian: python3-numpy). Exit status 0 when nothing is found, 2 otherwise."""
import json, struct, sys
import numpy as np

QUIET = 1.5 / 32768   # within one 16-bit step of zero
MIN_GAP_S = 0.002
MIN_SHORT = 8         # frames: shorter runs of silence happen in any sound that crosses zero slowly
BLOCK = 2048          # frames per alignment block
SEARCH = 256          # frames either side of the expected offset
MIN_MATCH = 0.5       # normalised correlation a block needs to count as lined up
LONG = 2              # seconds of capture a wide search lines up at once
MIN_WIDE = 0.4        # ... and the correlation it needs
PIECE = 30            # seconds of offsets searched per transform
TRIES = 4             # stretches, a second apart, of which the best lined up is taken
LOST = 2              # seconds out of line before the offset is searched for afresh
NEAR = (2, 10, 30)    # seconds either side of the last offset searched, in turn, before the whole render


def read_wav(path):
    """Stereo (or mono) 16-bit PCM or 32-bit float WAV -> (rate, float32 array [frames, channels])."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise SystemExit(f"{path}: not a WAVE file")
    pos, fmt = 12, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], struct.unpack_from("<I", data, pos + 4)[0]
        body = pos + 8
        if cid == b"fmt ":
            tag, ch, rate = struct.unpack_from("<HHI", data, body)
            bits = struct.unpack_from("<H", data, body + 14)[0]
            if tag == 0xFFFE and size >= 40:
                tag = struct.unpack_from("<H", data, body + 24)[0]
            fmt = (tag, ch, rate, bits)
        elif cid == b"data":
            if fmt is None:
                raise SystemExit(f"{path}: the data comes before the format")
            tag, ch, rate, bits = fmt
            # A header left unfinished (a capture cut short) means: to the end of the file.
            if size == 0 or body + size > len(data):
                size = len(data) - body
            raw = data[body:body + size]
            if tag == 1 and bits == 16:
                x = np.frombuffer(raw[:len(raw) // (2 * ch) * 2 * ch], dtype="<i2").astype(np.float32) / 32768
            elif tag == 3 and bits == 32:
                x = np.frombuffer(raw[:len(raw) // (4 * ch) * 4 * ch], dtype="<f4").astype(np.float32)
            else:
                raise SystemExit(f"{path}: format {tag} with {bits} bits is not read here")
            return rate, x.reshape(-1, ch)
        pos = body + size + (size & 1)
    raise SystemExit(f"{path}: no data chunk")


def runs(mask):
    """(start, length) of every run of True in a boolean array."""
    d = np.diff(np.concatenate(([0], mask.astype(np.int8), [0])))
    starts, ends = np.flatnonzero(d == 1), np.flatnonzero(d == -1)
    return list(zip(starts.tolist(), (ends - starts).tolist()))


def find_gaps(x, rate):
    peak = np.abs(x).max(axis=1)
    loud = np.flatnonzero(peak > QUIET)
    if len(loud) == 0:
        return None, None, [], []
    first, last = int(loud[0]), int(loud[-1])
    quiet = peak[first:last + 1] <= QUIET
    min_len = int(round(MIN_GAP_S * rate))
    gaps, short = [], []
    for s, n in runs(quiet):
        if n < min_len:
            if n >= MIN_SHORT:
                short.append({"at": (first + s) / rate, "ms": n * 1000 / rate, "frames": n, "start": first + s})
            continue
        at = first + s
        # How hard the edges are: the step from the sound into the silence and back out of it.
        edge_in = float(peak[at - 1]) if at > 0 else 0.0
        edge_out = float(peak[at + n]) if at + n < len(peak) else 0.0
        gaps.append({"at": at / rate, "ms": n * 1000 / rate, "frames": n, "start": at,
                     "edge_in": edge_in, "edge_out": edge_out})
    return first, last, gaps, short


def level_and_dips(x, rate, first, last):
    win = rate // 100
    body = x[first:last + 1, 0]
    n = len(body) // win
    if n == 0:
        return -200.0, []
    rms = np.sqrt((body[:n * win].reshape(n, win).astype(np.float64) ** 2).mean(axis=1))
    db = 20 * np.log10(np.maximum(rms, 1e-9))
    median = float(np.median(db))
    dips = [{"at": (first + s * win) / rate, "ms": k * 10} for s, k in runs(db < median - 30)]
    return median, dips


def find_clicks(x):
    jumps = np.abs(np.diff(x, axis=0)).max(axis=1)
    if len(jumps) == 0:
        return 0
    typical = float(np.quantile(jumps, 0.999))
    return int((jumps > max(4 * typical, 2000 / 32768)).sum())


def ncc_lags(block, ref_seg):
    """Normalised correlation of block against every placement in ref_seg (len(ref_seg) - len(block) + 1 lags)."""
    n, m = len(block), len(ref_seg)
    size = 1 << int(np.ceil(np.log2(n + m)))
    c = np.fft.irfft(np.fft.rfft(ref_seg, size) * np.conj(np.fft.rfft(block, size)), size)[:m - n + 1]
    e = np.concatenate(([0.0], np.cumsum(ref_seg.astype(np.float64) ** 2)))
    ref_energy = e[n:] - e[:-n]
    denom = np.sqrt(np.maximum(ref_energy * float(np.dot(block, block)), 1e-30))
    return c / denom


def lock(cap, ref, at, lo, hi):
    """Best offset (ref index minus capture index) for the block at `at`, searched over [lo, hi]."""
    block = cap[at:at + BLOCK]
    r0, r1 = at + lo, at + hi + BLOCK
    if len(block) < BLOCK or r0 < 0 or r1 > len(ref) or np.dot(block, block) < 1e-8:
        return None, 0.0
    c = ncc_lags(block, ref[r0:r1])
    k = int(np.argmax(c))
    return lo + k, float(c[k])


def wide_lock(cap, ref, at, lo, hi, rate):
    """Best offset for the LONG stretch of the capture at `at`, searched over [lo, hi] in pieces.

    A stretch of seconds tells the bed's loops apart where one block cannot: a loop that comes
    round again matches a block of it as well as the right place does, but not the other loops
    that play beside it."""
    seg = cap[at:at + LONG * rate]
    if len(seg) < LONG * rate or np.dot(seg, seg) < 1e-8:
        return None, 0.0
    lo, hi = max(lo, -at), min(hi, len(ref) - at - len(seg))
    best, score = None, 0.0
    piece = PIECE * rate
    for p0 in range(lo, hi + 1, piece):
        p1 = min(hi, p0 + piece - 1)
        c = ncc_lags(seg, ref[at + p0:at + p1 + len(seg)])
        k = int(np.argmax(c))
        if c[k] > score:
            best, score = p0 + k, float(c[k])
    return best, score


def find_skips(x, ref_x, rate, first, last, gaps):
    # Both channels summed (the bed is decorrelated left and right; the sum keeps both), and
    # differenced: a drone looks alike at every period, its noise and its edges only in one place.
    cap = np.diff(x.sum(axis=1).astype(np.float64), prepend=0.0)
    ref = np.diff(ref_x.sum(axis=1).astype(np.float64), prepend=0.0)

    def acquire(at, ranges, anywhere=None):
        """From `at` on, the first place that lines up: (offset, where). At each place the ranges
        of offsets are tried in turn, nearest first; `anywhere` (a search of the whole render,
        slow) at the first place only.

        Of a few stretches a second apart the best lined up wins, and only where another of them
        agrees: one half before the sound began, or one that a loop's return matches by chance,
        scores under the right place and finds it alone."""
        start = at
        while at + (TRIES - 1 + LONG) * rate <= last:
            for lo, hi in ranges + ([anywhere] if anywhere and at == start else []):
                tried = [(wide_lock(cap, ref, at + k * rate, lo, hi, rate), at + k * rate) for k in range(TRIES)]
                (offset, score), where = max(tried, key=lambda t: t[0][1])
                agree = sum(1 for (o, sc), _ in tried if o is not None and sc > MIN_WIDE and abs(o - offset) <= SEARCH)
                if offset is not None and score > MIN_WIDE and agree >= 2:
                    return offset, where
            at += TRIES * rate
        return None, at

    # The capture starts before the game, the render at its frame 0: the offset lies within the
    # first 20 s of the render, whatever the capture's start.
    offset, at = acquire(first, [(-len(cap), 20 * rate)])
    if offset is None:
        return {"locked": False}
    gap_starts = [(g["start"], g["frames"]) for g in gaps]
    skips, realigned, matched, unmatched, streak = [], [], 0, 0, 0
    last_at, fresh = at, True
    while at + BLOCK <= last:
        if streak * BLOCK >= LOST * rate:
            # Long out of line: the house restarted its sounds (a death, a checkpoint) at another
            # moment than the render did. Look again, nearest first: a restarted bed matches the
            # render's first start as well as its restart, and the restart is the one close by.
            new, found = acquire(at, [(offset - n * rate, offset + n * rate) for n in NEAR], (-len(cap), len(ref)))
            if new is None:
                unmatched += (last - at) // BLOCK
                break
            unmatched += (found - at) // BLOCK
            if new != offset:
                realigned.append({"at": found / rate, "seconds": (new - offset) / rate})
            offset, at, last_at, streak, fresh = new, found, found, 0, True
        # A gap put in since the last block moves the sound on by its length: look that much further.
        silence = sum(n for s, n in gap_starts if last_at <= s < at + BLOCK)
        # Just lined up over seconds, the first block finds its own place: nothing to judge yet.
        wide = SEARCH + (LONG * rate if fresh else 0)
        lo, hi = offset - wide - silence, offset + wide
        new, score = lock(cap, ref, at, lo, hi)
        if new is None or score < MIN_MATCH:
            unmatched += 1
            streak += 1
            at += BLOCK
            continue
        matched += 1
        streak = 0
        change = new - offset
        if fresh:
            fresh = False
        elif change != 0:
            # Silence put in moves the sound later by its length (the offset falls by as much): that
            # much is the gap, not a skip. Frames dropped move it earlier: the offset grows.
            lost = change + silence  # reference frames missing from the capture; negative: played twice
            if lost != 0:
                skips.append({"at": at / rate, "frames": lost})
        offset, last_at = new, at
        at += BLOCK
    return {"locked": True, "matched_blocks": matched, "unmatched_blocks": unmatched,
            "judged_seconds": matched * BLOCK / rate, "realigned": realigned, "skips": skips}


def main(argv):
    args = [a for a in argv if not a.startswith("--")]
    want_json = "--json" in argv
    ref_path = None
    if "--reference" in argv:
        i = argv.index("--reference")
        ref_path = argv[i + 1]
        args.remove(ref_path)
    if len(args) != 1:
        raise SystemExit(__doc__)
    path = args[0]
    rate, x = read_wav(path)
    report = {"file": path, "seconds": len(x) / rate, "rate": rate}
    first, last, gaps, short = find_gaps(x, rate)
    if first is None:
        report["silent"] = True
        print(json.dumps(report) if want_json else f"{path}: silent ({len(x) / rate:.2f} s captured)")
        return 1
    median, dips = level_and_dips(x, rate, first, last)
    report.update({"sound_from": first / rate, "sound_to": last / rate, "median_dbfs": median,
                   "gaps": gaps, "short_gaps": short, "dips": dips, "clicks": find_clicks(x)})
    if ref_path:
        ref_rate, ref_x = read_wav(ref_path)
        if ref_rate != rate:
            raise SystemExit(f"{ref_path}: {ref_rate} Hz against the capture's {rate} Hz")
        report["reference"] = find_skips(x, ref_x, rate, first, last, gaps + short)
    skips = report.get("reference", {}).get("skips", [])
    faults = len(gaps) + len(short) + len(dips) + len(skips) + report["clicks"]
    if ref_path and not report["reference"]["locked"]:
        faults += 1
    if want_json:
        print(json.dumps(report))
    else:
        print(f"captured {report['seconds']:.2f} s at {rate} Hz; sound from {first / rate:.2f} s to {last / rate:.2f} s")
        print(f"median level {median:.1f} dBFS (10 ms RMS, left)")
        if gaps:
            worst = max(gaps, key=lambda g: g["ms"])
            print(f"gaps (silence of 2 ms or more): {len(gaps)}, longest {worst['ms']:.1f} ms at {worst['at']:.3f} s")
            for g in gaps[:20]:
                print(f"  {g['at']:.3f} s: {g['ms']:.1f} ms, edges {20 * np.log10(max(g['edge_in'], 1e-9)):.0f} / {20 * np.log10(max(g['edge_out'], 1e-9)):.0f} dBFS")
        else:
            print("gaps (silence of 2 ms or more): none")
        if short:
            print(f"short silences (under 2 ms, {MIN_SHORT} frames or more): {len(short)}, at " + ", ".join(f"{g['at']:.3f} s" for g in short[:10]))
        print(f"dips (10 ms more than 30 dB under the median): {len(dips) or 'none'}")
        if ref_path:
            r = report["reference"]
            if not r["locked"]:
                print("skips: the capture never lined up with the reference")
            else:
                print(f"skips: {len(skips) or 'none'} ({r['matched_blocks']} blocks, {r['judged_seconds']:.0f} s, lined up with the reference; {r['unmatched_blocks']} too different to judge)")
                for a in r["realigned"][:20]:
                    print(f"  lined up afresh at {a['at']:.3f} s: the render {a['seconds']:+.3f} s away (the house restarted its sounds)")
                for s in skips[:20]:
                    print(f"  {s['at']:.3f} s: {s['frames']:+d} frames")
        print(f"clicks (jumps over 4x the 99.9th percentile step): {report['clicks']}")
    return 0 if faults == 0 else 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
