#!/usr/bin/env python3
"""Tries to break the game from outside and counts what breaks.

Three parts, each against the real program (built here in Release, or the folder given with --game):

  kills      A player who only wins, killed with SIGKILL at random moments of play and of first starts. After
             every kill prefs.db must open, and its coins must be 10 + 10 x (level - 1): a win saved half
             (the level without its coins) is a lost reward.
  malformed  Boards, tables, settings files, script files, command lines and preference files made wrong in
             many ways, each run through the game and, for content, through `sinkball levels`. Counted: stack
             traces, hangs, runs past 500 MB, and runs whose error does not name the file.
  disk       The data folder on a small tmpfs filled to the last byte while the game wins levels, then freed
             while it plays (needs root, for the mount). The game must finish its script, and the store must hold
             the progress of its last successful commit, then everything once there is room again.

    python3 tools/robustness_campaign.py                   # all three, with the default counts
    python3 tools/robustness_campaign.py --parts kills --kills 300 --seed 4

It prints one line per part with its figures and exits 1 when any figure is not the one required.
"""
import argparse, json, os, random, re, shutil, signal, sqlite3, subprocess, sys, tempfile, threading, time
from concurrent.futures import ThreadPoolExecutor
from contextlib import closing

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
STACK = re.compile(r"^\s+at \S.*\)|Unhandled exception", re.M)
MB = 1024 * 1024


# Three levels keep each `sinkball levels` run short.
SHORT_TABLE = "LEVEL\n1\n2\n3\n"

def build(out):
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Sinkball.Desktop"), "-c", "Release", "-o", out,
                    "-v", "quiet", "--nologo"], check=True, stdout=subprocess.DEVNULL)
    return out


def run(game, args, timeout, cwd=None):
    """Runs the game; returns (exit code or None on a hang, stdout, stderr, peak memory in bytes)."""
    with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as err:
        p = subprocess.Popen([os.path.join(game, "sinkball")] + args, stdout=out, stderr=err, stdin=subprocess.DEVNULL, cwd=cwd)
        code, peak = wait(p, timeout)
        out.seek(0)
        err.seek(0)
        return code, out.read().decode("utf-8", "replace"), err.read().decode("utf-8", "replace"), peak


def wait(p, timeout):
    """Waits for a child with its resource use; kills it at the timeout (a hang: code None)."""
    hung = threading.Event()

    def kill():
        hung.set()
        os.kill(p.pid, signal.SIGKILL)  # not reaped before wait4 returns, so the pid is still this child's
    timer = threading.Timer(timeout, kill)
    timer.start()
    try:
        _, status, usage = os.wait4(p.pid, 0)
    finally:
        timer.cancel()
    p.returncode = os.waitstatus_to_exitcode(status)
    return (None if hung.is_set() else p.returncode), usage.ru_maxrss * 1024


def stored(data):
    """(level, coins) as prefs.db holds them, defaults for keys not there; raises when the file does not open."""
    db = os.path.join(data, "prefs.db")
    if not os.path.exists(db):
        return 1, 10
    with closing(sqlite3.connect(f"file:{db}?mode=ro", uri=True)) as c:
        if c.execute("PRAGMA quick_check").fetchone()[0] != "ok":
            raise RuntimeError("quick_check failed")
        if not c.execute("SELECT 1 FROM sqlite_schema").fetchone():
            return 1, 10  # killed before the first table was made: the game starts it afresh
        values = dict(c.execute("SELECT key, value FROM prefs WHERE key IN ('Level', 'Coin_Amount') AND type = 'int'"))
    return values.get("Level", 1), values.get("Coin_Amount", 10)


def solutions(game):
    code, out, err, _ = run(game, ["levels", "--json"], 600)
    if code != 0:
        sys.exit("sinkball levels failed:\n" + err)
    return {s["level"]: s["solution"] for s in map(json.loads, out.splitlines())}


def winning_script(solved, first, count):
    """Wins `count` levels from level `first` on: each launcher of the winning order, then the next level."""
    n = len(solved)
    lines = []
    for level in range(first, first + count):
        for k in solved[(level - 1) % n + 1]:
            lines += [f"tap-launcher {k}", "wait 12"]
        # After the coin flight an interstitial may be offered; a fake ad closes by itself within 7 s.
        lines += ["expect status LevelPassed", "press OnBtnNextLevel", "wait 9"]
    return "\n".join(lines) + "\nstate\n"


# ---------------------------------------------------------------------------------------------------- kills

WINS_PER_RUN = 20

def kills(game, solved, count, rng, work):
    data = os.path.join(work, "kill-data")
    script = os.path.join(work, "kill.txt")
    killed = lost = unreadable = runs = deficit = 0
    # How long an unkilled run takes to start, and to win its levels: kills land in both, most of them in play.
    def timed(text):
        shutil.rmtree(data, ignore_errors=True)
        with open(script, "w") as f:
            f.write(text)
        start = time.monotonic()
        run(game, ["--headless", "--data-dir", data, "--script", script], 120)
        return time.monotonic() - start
    starting = timed("state\n")
    span = timed(winning_script(solved, 1, WINS_PER_RUN))
    shutil.rmtree(data, ignore_errors=True)
    while killed < count:
        runs += 1
        if runs % 8 == 0:
            shutil.rmtree(data, ignore_errors=True)  # a first start: the store is created while the kill may land
        level, coins = stored(data)
        deficit = 10 + 10 * (level - 1) - coins  # what earlier runs lost already
        with open(script, "w") as f:
            f.write(winning_script(solved, level, WINS_PER_RUN))
        p = subprocess.Popen([os.path.join(game, "sinkball"), "--headless", "--data-dir", data, "--script", script],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL)
        time.sleep(rng.uniform(0.02, starting) if runs % 4 == 0 else rng.uniform(starting, span))
        if p.poll() is None:
            p.send_signal(signal.SIGKILL)
            killed += 1
        p.wait()
        try:
            level, coins = stored(data)
        except Exception as e:
            unreadable += 1
            print(f"  unreadable store after kill {killed}: {e}", file=sys.stderr)
            shutil.rmtree(data, ignore_errors=True)
            continue
        missing = 10 + 10 * (level - 1) - coins - deficit
        if missing != 0:
            lost += max(1, missing // 10)
            print(f"  {missing} coins lost at kill {killed}: level {level}, coins {coins}", file=sys.stderr)
    ok = killed >= 200 and lost == 0 and unreadable == 0
    print(f"kills: {killed} SIGKILLs in {runs} runs, {lost} lost rewards, {unreadable} unreadable stores")
    return ok


# ---------------------------------------------------------------------------------------------------- malformed

JUNK = ["null", "true", '"x"', "{}", "[]", "-1", "0", "2147483647", "99999999999", "1e300", "1.5", '"#GGGGGG"',
        '"' + "y" * 5000 + '"', "[null]", "[[0,0]]"]


def mutate_json(rng, text):
    """One random change to a JSON document (comments dropped): a value, a key, the text itself."""
    try:
        doc = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
    except ValueError:
        doc = None
    kind = rng.randrange(12)
    if doc is not None and kind < 5:
        places = []

        def walk(node):
            if isinstance(node, dict):
                for k, v in node.items():
                    places.append((node, k))
                    walk(v)
            elif isinstance(node, list):
                for i, v in enumerate(node):
                    places.append((node, i))
                    walk(v)
        walk(doc)
        if places:
            parent, key = rng.choice(places)
            if kind == 0:
                parent[key] = None
            elif kind == 1:
                parent[key] = json.loads(rng.choice(JUNK))
            elif kind == 2 and isinstance(parent, dict):
                del parent[key]
            elif kind == 3:
                parent[key] = rng.choice([int(2**31 - 1), -1, 10**6, 65, 257, "z" * 100_000])
            else:
                parent[key] = [parent[key]] * rng.randrange(2, 400)
        return json.dumps(doc)
    if kind == 5:
        return text[:rng.randrange(max(1, len(text)))]
    if kind == 6:
        i = rng.randrange(max(1, len(text)))
        return text[:i] + chr(rng.randrange(0, 0x3000)) + text[i:]
    if kind == 7:
        return "[" * rng.randrange(100, 5000)
    if kind == 8:
        i = text.find("{", rng.randrange(max(1, len(text))))
        j = text.find(",", i)
        return text if i < 0 or j < 0 else text[:i + 1] + text[i + 1:j] + "," + text[i + 1:]
    if kind == 9:
        return rng.choice(JUNK + ["", "\0\0\0", bytes(rng.randrange(256) for _ in range(64)).decode("latin-1")])
    if kind == 10:
        return text.replace("\n", "\r\n").replace("{", "{ /* c */ ", 1)
    return "x" * rng.randrange(900_000, 1_200_000)  # near and past the 1 MB a content file may hold


def mutate_board(rng, text):
    board = json.loads(text)
    kind = rng.randrange(9)
    if kind == 0:
        board["grid"] = ["o" * rng.randrange(30, 1500)] * rng.randrange(30, 1500)
    elif kind == 1:
        board["launchers"] = board["launchers"] * rng.randrange(5, 40)
    elif kind == 2:
        rng.choice(board["launchers"])["balls"] = rng.choice([2147483647, 65, 10**6, -5])
    elif kind == 3:
        rng.choice(board["launchers"])["path"].append([rng.randrange(-10**6, 10**6), rng.randrange(-10**6, 10**6)])
    elif kind == 4:
        rng.choice(board["launchers"])["path"] += [[0, 1], [0, 0]] * rng.randrange(130, 3000)
    elif kind == 5:
        rng.choice(board["launchers"])["color"] = rng.choice(["red", "#12345", "#GG0000", "", 7])
    elif kind == 6:
        board["grid"][rng.randrange(len(board["grid"]))] = None
    elif kind == 7:
        board["launchers"][rng.randrange(len(board["launchers"]))] = None
    else:
        for l in board["launchers"]:
            l["balls"] = 0
    return json.dumps(board)


def mutate_table(rng, text):
    lines = text.rstrip("\n").split("\n")
    kind = rng.randrange(10)
    i = rng.randrange(len(lines))
    fields = lines[i].split(",")
    j = rng.randrange(len(fields))
    if kind == 0:
        lines[0] = lines[0].lower()
    elif kind == 1:
        fields[j] = " " + fields[j] + " "
    elif kind == 2:
        fields[j] = rng.choice(["x", "", "1.5", "0x10", "99999999999", "-", "../../etc", "a/b", "Classic"])
    elif kind == 3:
        fields.append("extra")
    elif kind == 4:
        fields = fields[:-1]
    elif kind == 5:
        fields[j] = '"' + fields[j]
    elif kind == 6:
        lines.append(lines[rng.randrange(1, len(lines))] if len(lines) > 1 else "1")
    elif kind == 7:
        lines = [lines[0]] + [l for k, l in enumerate(lines[1:]) if k != rng.randrange(len(lines))]
    elif kind == 8:
        return "\ufeff" + text.replace("\n", "\r\n")[:rng.randrange(len(text) + 1)]
    else:
        return text[:i] + chr(rng.randrange(0, 0x3000)) + text[i:]
    if kind in (1, 2, 3, 4, 5):
        lines[i] = ",".join(fields)
    return "\n".join(lines) + "\n"


WORDS = ["0", "1", "-1", "9", "360", "640", "1e30", "NaN", "Infinity", "86401", "99999999999", "x", "OnBtnRestart",
         "level", "status", "Idle", "\u00e9", "a.png", "/", "R", "Escape"]
COMMANDS = ["tap", "tap-launcher", "press", "key", "drag", "wait", "state", "expect", "shot", "jump", "#"]


def malformed_cases(rng, count):
    """(kind, file it breaks or None, how) for `count` inputs: a share of each kind."""
    plan = [("board", 0.34), ("table", 0.18), ("settings", 0.2), ("script", 0.14), ("args", 0.08), ("prefs", 0.06)]
    cases = []
    for kind, share in plan:
        cases += [(kind, k) for k in range(int(count * share) + 1)]
    rng.shuffle(cases)
    return cases


def malformed(game, count, rng, work, workers):
    originals = {}
    copies = []
    for w in range(workers):
        copy = os.path.join(work, f"game-{w}")
        shutil.copytree(game, copy, symlinks=True)
        with open(os.path.join(copy, "content", "tables", "LevelDesign.csv"), "w") as f:
            f.write(SHORT_TABLE)
        copies.append(copy)
    content = os.path.join(copies[0], "content")
    for rel in ["levels/Level_2.json", "tables/LevelDesign.csv", "tables/Skin.csv", "KestrioSettings.json",
                "SocialSettings.json", "skins/looks.json", "audio/AudioClipGroup.json"]:
        with open(os.path.join(content, rel), encoding="utf-8") as f:
            originals[rel] = f.read()
    cases = malformed_cases(rng, count)
    seeds = [rng.randrange(1 << 30) for _ in cases]
    free = list(range(workers))
    lock = threading.Lock()

    def one(index):
        kind, _ = cases[index]
        r = random.Random(seeds[index])
        with lock:
            w = free.pop()
        copy = copies[w]
        data = os.path.join(work, f"data-{w}")
        shutil.rmtree(data, ignore_errors=True)
        script = os.path.join(work, f"script-{w}.txt")
        with open(script, "w") as f:
            f.write("tap-launcher 0\nwait 3\nstate\n")
        args = ["--headless", "--data-dir", data, "--level", "2", "--script", script]
        target = None
        also_levels = False
        if kind in ("board", "table", "settings"):
            rel = {"board": "levels/Level_2.json",
                   "table": r.choice(["tables/LevelDesign.csv", "tables/Skin.csv"]),
                   "settings": r.choice(["KestrioSettings.json", "SocialSettings.json", "skins/looks.json",
                                         "audio/AudioClipGroup.json"])}[kind]
            text = originals[rel]
            if kind == "board":
                text = mutate_board(r, text) if r.random() < 0.5 else mutate_json(r, text)
            elif kind == "table":
                text = mutate_table(r, text if rel.endswith("Skin.csv") else SHORT_TABLE)
            else:
                text = mutate_json(r, text)
            path = os.path.join(copy, "content", rel)
            if r.random() < 0.05:
                os.remove(path)
                os.mkdir(path)  # a folder in the file's place
            else:
                with open(path, "w", encoding="utf-8", errors="surrogatepass") as f:
                    f.write(text)
            target = os.path.basename(rel)
            also_levels = kind != "settings" or rel == "skins/looks.json"
        elif kind == "script":
            choice = r.randrange(6)
            if choice == 0:
                args[-1] = work  # a folder
            elif choice == 1:
                args[-1] = "/dev/zero"
            elif choice == 2:
                with open(script, "wb") as f:
                    f.write(bytes(r.randrange(256) for _ in range(r.randrange(1, 4000))))
            else:
                with open(script, "w") as f:
                    for _ in range(r.randrange(1, 6)):
                        f.write(" ".join([r.choice(COMMANDS)] + [r.choice(WORDS) for _ in range(r.randrange(4))]) + "\n")
            target = os.path.basename(args[-1])
        elif kind == "args":
            option, value = r.choice([("--size", r.choice(["720", "0x0", "99999x1", "axb", "-1x-1", ""])),
                                      ("--level", r.choice(["1000000001", "-99999999999", "x", "", "2147483648"])),
                                      ("--data-dir", r.choice(["", "/proc/sinkball", os.path.join(copy, "sinkball")])),
                                      ("--seed", r.choice(["x", "1e9", ""])), ("--bogus", "1")])
            args = ["--headless", "--data-dir", data, "--script", script, option, value] if option != "--data-dir" \
                else ["--headless", "--script", script, option, value]
        else:
            os.makedirs(data, exist_ok=True)
            db = os.path.join(data, "prefs.db")
            choice = r.randrange(4)
            if choice == 0:
                with open(db, "wb") as f:
                    f.write(bytes(r.randrange(256) for _ in range(r.randrange(1, 20000))))
            elif choice == 1:
                with open(db, "wb") as f:
                    f.write(b"SQLite format 3\0" + bytes(r.randrange(256) for _ in range(8000)))
            elif choice == 2:
                os.mkdir(db)
            else:
                with sqlite3.connect(db) as c:
                    c.execute("CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value)")
                    c.execute("INSERT INTO prefs VALUES ('Level', 'int', -7), ('Coin_Amount', 'string', 'lots')")
            target = "prefs.db"
        outcomes = [run(copy, args, 60)]
        if also_levels:
            outcomes.append(run(copy, ["levels"], 120))
        # Put the content back for the next case of this copy.
        for rel, text in originals.items():
            path = os.path.join(copy, "content", rel)
            if os.path.isdir(path):
                os.rmdir(path)
            with open(path, "w", encoding="utf-8") as f:
                f.write(text if rel != "tables/LevelDesign.csv" else SHORT_TABLE)
        with lock:
            free.append(w)
        return kind, target, outcomes

    with ThreadPoolExecutor(workers) as pool:
        results = list(pool.map(one, range(len(cases))))
    traces = hangs = heavy = clear = errors = 0
    for kind, target, outcomes in results:
        for code, out, err, peak in outcomes:
            if code is None:
                hangs += 1
            if STACK.search(out + err):
                traces += 1
                print(f"  stack trace ({kind}, {target}):\n" + (out + err)[-1500:], file=sys.stderr)
            if peak > 500 * MB:
                heavy += 1
                print(f"  {peak // MB} MB ({kind}, {target})", file=sys.stderr)
            if code not in (0, None):
                errors += 1
                if target is None or target in err:
                    clear += 1
                else:
                    print(f"  an error not naming {target} ({kind}): {err.strip()[-400:]}", file=sys.stderr)
    runs = sum(len(o) for _, _, o in results)
    print(f"malformed: {len(results)} inputs in {runs} runs: {errors} refused with an error ({clear} naming the file), "
          f"{traces} stack traces, {hangs} hangs, {heavy} runs past 500 MB")
    return len(results) >= 300 and traces == 0 and hangs == 0 and heavy == 0


# ---------------------------------------------------------------------------------------------------- full disk

def disk(game, solved, work):
    if os.geteuid() != 0:
        print("disk: skipped (mounting a small tmpfs needs root)")
        return True
    mount = os.path.join(work, "small-disk")
    os.makedirs(mount, exist_ok=True)
    subprocess.run(["mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount], check=True)
    try:
        data = os.path.join(mount, "data")
        script = os.path.join(work, "disk.txt")
        problems = []

        def play(first, count, free_after=None):
            with open(script, "w") as f:
                f.write(winning_script(solved, first, count))
            if free_after is not None:
                threading.Timer(free_after, lambda: os.path.exists(filler) and os.remove(filler)).start()
            code, out, err, _ = run(game, ["--headless", "--data-dir", data, "--script", script], 300)
            if code != 0 or STACK.search(out + err):
                problems.append(f"exit {code}: {err[-800:]}")
            last = json.loads(out.strip().splitlines()[-1]) if out.strip() else {}
            return last, err

        filler = os.path.join(mount, "filler")
        play(1, 5)
        before = stored(data)
        with open(filler, "wb", buffering=0) as f:  # every byte left, so each write after this fails
            try:
                while True:
                    f.write(b"\0" * 512)
            except OSError:
                pass
        _, err = play(before[0], 20)
        during = stored(data)
        if not ("cannot save" in err and during[0] >= before[0] and during[1] == 10 + 10 * (during[0] - 1)):
            problems.append(f"full: before {before}, after {during}, errors: {err[-600:]}")
        shown, err = play(during[0], 60, free_after=1.0)
        after = stored(data)
        if os.path.exists(filler):
            problems.append("the run ended before the disk was freed")
        if (shown.get("level"), shown.get("coins")) != after:
            problems.append(f"freed: the game showed {shown}, the store holds {after}")
        print(f"disk: full from level {before[0]}: {20} wins played, store kept level {during[0]} coins {during[1]}; "
              f"freed while playing: store caught up to level {after[0]} coins {after[1]}; "
              f"{len(problems)} problems" + "".join("\n  " + p for p in problems))
        return not problems
    finally:
        subprocess.run(["umount", "-l", mount])


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--game", help="a built game folder (default: build one in Release)")
    parser.add_argument("--parts", default="kills,malformed,disk")
    parser.add_argument("--kills", type=int, default=220)
    parser.add_argument("--inputs", type=int, default=330)
    parser.add_argument("--workers", type=int, default=4)
    parser.add_argument("--seed", type=int, default=12)
    a = parser.parse_args()
    rng = random.Random(a.seed)
    work = tempfile.mkdtemp(prefix="sinkball-campaign-")
    try:
        game = a.game or build(os.path.join(work, "game"))
        parts = a.parts.split(",")
        solved = solutions(game) if {"kills", "disk"} & set(parts) else {}
        ok = True
        if "kills" in parts:
            ok &= kills(game, solved, a.kills, rng, work)
        if "malformed" in parts:
            ok &= malformed(game, a.inputs, rng, work, a.workers)
        if "disk" in parts:
            ok &= disk(game, solved, work)
        return 0 if ok else 1
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
