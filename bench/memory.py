#!/usr/bin/env python3
"""Peak memory of the game through the stored road, and where it goes.

Runs the game (headless, or in the window under Xvfb), reads the kernel's count of its resident
memory every 10 ms and /proc/PID/smaps every 100 ms. Prints, per run, the kernel's peak (VmHWM),
the highest resident count read and when, and how the largest smaps sample splits by what the
memory is: the main C heap (in the window mostly the rasteriser's textures, shaders and GL
state), other anonymous memory (the managed heap, the other threads' C heaps, stacks), the
runtime's JIT code, and mapped files (the rasteriser's code, the runtime's, the game's assemblies,
raylib). The managed heap's committed size at the end of the run, and what the loaded sounds
and pictures take of it, and the most texture memory uploaded at once (mip levels included,
window only), come from the game's --stats.

    bench/memory.py headless|window [RUNS] [FRAMES]   (default 5 runs, the whole road;
    CANDLELIT_BIN=PATH measures another build; RECIPE_CACHE=DIR keeps the window's recipe
    cache there, so runs started side by side all start warm; TRACE=DIR writes every sample of
    run N, time and parts, to DIR/trace-N.tsv)
"""
import json, os, re, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BIN = os.environ.get("CANDLELIT_BIN") or os.path.join(ROOT, "src/Candlelit/bin/Release/net10.0/candlelit")
ROAD = os.path.join(ROOT, "tests/Candlelit.Tests/World/scripts/road.json")


def kind(name):
    if "doublemapper" in name:
        return "JIT code and stubs"  # the runtime's executable memory, mapped writable and executable apart
    if name == "[heap]":
        return "C heap"  # the main C heap (brk): the rasteriser's textures, shaders and GL state, raylib's buffers
    if not name or name.startswith("["):
        return "anonymous"  # the managed heap, the other threads' C heaps, stacks
    base = os.path.basename(name)
    if re.search(r"LLVM|gallium|dri|mesa|libGL|glapi|swrast|libdrm|libX|libxcb|libvulkan", base):
        return "GL + X code"
    if base.startswith("Candlelit") or base.startswith("Jitter") or base.startswith("Raylib") or base == "candlelit":
        return "game assemblies"
    if "raylib" in base:
        return "raylib"
    if "/dotnet/" in name or base.startswith(("System.", "Microsoft.", "libcoreclr", "libclrjit", "libSystem", "libhostfxr", "libhostpolicy")):
        return "runtime code"
    if "/content" in name or "/.cache/" in name or name.startswith("/tmp"):
        return "content files"
    return "other libraries"


def sample(pid):
    parts, total, name, skip, last_end = {}, 0, None, False, 0
    try:
        with open(f"/proc/{pid}/smaps") as f:
            for line in f:
                if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
                    fields = line.split(None, 5)
                    start, end = (int(a, 16) for a in fields[0].split("-"))
                    # The file is read in pieces while the game runs: a mapping that grew between two
                    # pieces (the C heap's top, every frame) is listed again. Count it once.
                    skip = start < last_end
                    last_end = max(last_end, end)
                    name = fields[5].strip() if len(fields) > 5 else ""
                elif line.startswith("Rss:") and not skip:
                    kb = int(line.split()[1])
                    k = kind(name)
                    parts[k] = parts.get(k, 0) + kb
                    total += kb
    except (FileNotFoundError, ProcessLookupError, PermissionError):
        return None
    return total, parts


def resident(pid):
    """The kernel's own count of resident memory now (MB): cheap enough to read every 10 ms."""
    try:
        with open(f"/proc/{pid}/statm") as f:
            return int(f.read().split()[1]) * os.sysconf("SC_PAGE_SIZE") / (1024 * 1024)
    except (FileNotFoundError, ProcessLookupError):
        return None


def hwm(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmHWM:"):
                    return int(line.split()[1])
    except FileNotFoundError:
        return None


def game_pid(root):
    """The candlelit process at or below root (xvfb-run starts it as a child)."""
    todo = [root]
    while todo:
        p = todo.pop()
        try:
            if open(f"/proc/{p}/comm").read().strip() == "candlelit":
                return p
            for t in os.listdir(f"/proc/{p}/task"):
                todo += [int(c) for c in open(f"/proc/{p}/task/{t}/children").read().split()]
        except (FileNotFoundError, ProcessLookupError):
            pass
    return None


def run(mode, frames, tmp, n):
    stats = os.path.join(tmp, f"stats-{n}.json")
    road = ROAD
    if mode != "headless":
        # The window's menu switches in a few frames later than headless, so the road's click on
        # the menu advert's X could come before the X and the run stay in the menu: the player
        # here is half a second slower from the first click on, as in bench/hitches.sh.
        d = json.load(open(ROAD))
        for e in d["events"]:
            e["frame"] += 30
        road = os.path.join(tmp, "road.json")
        json.dump(d, open(road, "w"))
    cmd = [BIN, "--input", road, "--settings", os.path.join(tmp, f"settings-{n}.json"), "--stats", stats]
    cmd += ["--frames", str(frames)]
    env = dict(os.environ, XDG_CACHE_HOME=os.environ.get("RECIPE_CACHE") or os.path.join(tmp, "cache"))
    if mode == "headless":
        cmd += ["--headless"]
    else:
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"] + cmd + ["--quality", "0"]
        env.update(LIBGL_ALWAYS_SOFTWARE="1", GALLIUM_DRIVER="llvmpipe")
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    best, peak, pid, at, start = (0, {}), 0, None, 0.0, time.time()
    top, top_at, next_split = 0.0, 0.0, 0.0
    trace = open(os.path.join(os.environ["TRACE"], f"trace-{n}.tsv"), "w") if os.environ.get("TRACE") else None
    while p.poll() is None:
        pid = pid or game_pid(p.pid)
        now = time.time() - start
        if pid:
            r = resident(pid)
            if r and r > top:
                top, top_at = r, now
            if now >= next_split:
                next_split = now + 0.1
                s = sample(pid)
                if s and trace:
                    trace.write(f"{now:.2f}\t{s[0] / 1024:.1f}\t" +
                                "\t".join(f"{k} {v / 1024:.1f}" for k, v in sorted(s[1].items())) + "\n")
                if s and s[0] > best[0]:
                    best, at = s, now
            peak = max(peak, hwm(pid) or 0)
        time.sleep(0.01)
    if trace:
        trace.close()
    figures = json.load(open(stats)) if os.path.exists(stats) else {}
    return peak / 1024, best, at, figures, top, top_at


def main():
    mode = sys.argv[1] if len(sys.argv) > 1 else "headless"
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 5
    # The whole road by default: its last event and two seconds on (and the window's half second).
    frames = int(sys.argv[3]) if len(sys.argv) > 3 else json.load(open(ROAD))["events"][-1]["frame"] + 120 + (30 if mode != "headless" else 0)
    load = open("/proc/loadavg").read().split()[:3]
    print(f"load average before: {' '.join(load)}; command: bench/memory.py {mode} {runs} {frames}")
    peaks, tops, gcs = [], [], []
    with tempfile.TemporaryDirectory() as tmp:
        for n in range(1, runs + 1):
            peak, (total, parts), at, figures, top, top_at = run(mode, frames, tmp, n)
            gc = figures.get("gcCommittedMB", float("nan"))
            peaks.append(peak)
            tops.append(top)
            gcs.append(gc)
            split = ", ".join(f"{k} {v / 1024:.1f}" for k, v in sorted(parts.items(), key=lambda kv: -kv[1]))
            print(f"run {n}: peak (VmHWM) {peak:.1f} MB; highest resident (every 10 ms) {top:.1f} MB at {top_at:.1f} s; largest split {total / 1024:.1f} MB ({at:.1f} s from launch): {split}; "
                  f"managed heap committed at exit {gc:.1f} MB (sounds {figures.get('soundSamplesMB', float('nan')):.1f}, "
                  f"pictures {figures.get('imagePixelsMB', float('nan')):.1f}), textures uploaded {figures.get('texturePeakMB', float('nan')):.1f} MB at most, "
                  f"peak by the runtime {figures.get('peakMB', float('nan')):.1f} MB" + (f"; scenes at {figures.get('sceneFrames')}" if mode != "headless" else "")
                  + ("" if mode == "headless" or any(sc[1] == "house" for sc in figures.get("sceneFrames", [])) else "; THE RUN DID NOT REACH THE HOUSE"))
    print(f"median peak {statistics.median(peaks):.1f} MB (lowest {min(peaks):.1f}, highest {max(peaks):.1f}); "
          f"highest resident, median {statistics.median(tops):.1f} MB (lowest {min(tops):.1f}, highest {max(tops):.1f}); "
          f"load average after: {' '.join(open('/proc/loadavg').read().split()[:3])}")


if __name__ == "__main__":
    main()
