#!/usr/bin/env python3
"""A long window session and its resident memory: the real program wins level after level in a window, driven
by a script, and its resident set (VmRSS) is read every few seconds.

    DISPLAY=:1 python3 bench/window_session.py --game DIR --levels 40

DIR is a built game folder (dotnet build src/Sinkball.Desktop -c Release -o DIR). The script wins each level by
the winning order that `sinkball levels --json` gives, moves on to the next level, and after the last one prints
the samples (minute, level, MiB) and the growth from the end of the warm-up levels to the end. It exits with 1 when
that growth is more than 5 %.
"""
import argparse, json, os, subprocess, sys, tempfile, time

BAR = 0.05


def rss_mib(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024
    except OSError:
        pass
    return None


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--game", required=True)
    parser.add_argument("--levels", type=int, default=40)
    parser.add_argument("--warmup", type=int, default=4, help="levels played before the baseline sample")
    parser.add_argument("--tap-wait", type=float, default=6.0, help="seconds after each launcher is tapped")
    parser.add_argument("--every", type=float, default=5.0, help="seconds between samples")
    a = parser.parse_args()
    exe = os.path.join(a.game, "sinkball")
    solved = {s["level"]: s["solution"] for s in map(json.loads, subprocess.run(
        [exe, "levels", "--json"], capture_output=True, text=True, check=True).stdout.splitlines())}
    n = len(solved)
    with tempfile.TemporaryDirectory(prefix="sinkball-session-") as work:
        script = os.path.join(work, "session.txt")
        lines = []
        for level in range(1, a.levels + 1):
            lines.append("state")
            for k in solved[(level - 1) % n + 1]:
                lines += [f"tap-launcher {k}", f"wait {a.tap_wait}"]
            lines += ["expect status LevelPassed", "press OnBtnNextLevel", "wait 9"]
        lines.append("state")
        with open(script, "w") as f:
            f.write("\n".join(lines) + "\n")
        errors = open(os.path.join(work, "errors.txt"), "w+")
        p = subprocess.Popen([exe, "--data-dir", os.path.join(work, "data"), "--script", script],
                             stdout=subprocess.PIPE, stderr=errors, text=True)
        level = [0]

        def read():
            for line in p.stdout:
                try:
                    level[0] = json.loads(line).get("level", level[0])
                except ValueError:
                    pass
        import threading
        threading.Thread(target=read, daemon=True).start()
        start = time.monotonic()
        samples = []
        while p.poll() is None:
            m = rss_mib(p.pid)
            if m is not None:
                samples.append(((time.monotonic() - start) / 60, level[0], m))
            time.sleep(a.every)
        code = p.wait()
        errors.seek(0)
        text = errors.read()
        errors.close()
    if code != 0 or not samples:
        print(f"window session: the game exited with {code} at level {level[0]}:\n{text[-1500:]}", file=sys.stderr)
        return 2
    for minute, lvl, m in samples[::max(1, len(samples) // 40)]:
        print(f"  {minute:5.1f} min  level {lvl:3d}  {m:6.1f} MiB")
    after = [s for s in samples if s[1] > a.warmup]
    if not after:
        print("window session: too short to pass the warm-up levels", file=sys.stderr)
        return 2
    base = after[0][2]
    end = samples[-1][2]
    top = max(s[2] for s in after)
    growth = (top - base) / base
    print(f"window session: {level[0]} levels in {samples[-1][0]:.1f} min; after level {a.warmup}: {base:.1f} MiB, "
          f"largest {top:.1f}, at the end {end:.1f} MiB: growth {growth * 100:.1f} % (bar {BAR * 100:.0f} %)")
    return 0 if growth <= BAR else 1


if __name__ == "__main__":
    sys.exit(main())
