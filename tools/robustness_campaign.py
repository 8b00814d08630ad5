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

  files      What stands on disk where the game reads or writes: a FIFO in place of each file it opens (a board,
             a table, a settings file, the script, prefs.db, log.txt, a cache entry, the window's placement), links
             planted in the data folder (log.txt, events.jsonl, prefs.db, a dangling prefs.db, the cache folder, the
             window's placement) and at a board's name
             for `levels new --force`, a HOME that does not exist, the modes of every file made under umask 000,
             a read-only prefs.db (as a normal user), and the inputs that once ended in a stack trace. Counted:
             hangs, stack traces, writes outside the data folders, files not 0600, progress not shown.
  signals    SIGTERM, SIGINT and SIGHUP during headless play, 0-50 ms after a script's last line, and in the window
             (with a DISPLAY). Every one must end the game with exit 0, its progress saved.

The full-disk part also reads every line of events.jsonl and log.txt afterwards: a torn line is one that does not
parse as an event, or does not start with its time.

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


# ---------------------------------------------------------------------------------------------------- lines

LOG_LINE = re.compile(r"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")


def torn_lines(folder):
    """Lines of events.jsonl that are no JSON object and lines of log.txt that do not start with their time."""
    torn = 0
    for name, good in (("events.jsonl", lambda l: isinstance(json.loads(l), dict)), ("log.txt", LOG_LINE.match)):
        for path in (os.path.join(folder, name), os.path.join(folder, name + ".1")):
            if not os.path.exists(path):
                continue
            with open(path, "rb") as f:
                data = f.read()
            if data and not data.endswith(b"\n"):
                torn += 1
                print(f"  {path} ends mid-line", file=sys.stderr)
            for line in data.decode("utf-8", "replace").splitlines():
                try:
                    ok = bool(good(line))
                except ValueError:
                    ok = False
                if not ok:
                    torn += 1
                    print(f"  torn line in {path}: {line[:160]!r}", file=sys.stderr)
    return torn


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


# ---------------------------------------------------------------------------------------------------- files

NOBODY = 65534
PLAY = "tap-launcher 0\nwait 3\nstate\n"


def as_user(args):
    """The command run as a normal user when this is root (root passes every mode check), else as it is."""
    if os.geteuid() != 0:
        return args
    return ["setpriv", f"--reuid={NOBODY}", f"--regid={NOBODY}", "--clear-groups"] + args


def run_cmd(cmd, timeout, env=None, cwd=None, umask=None):
    """Like run(), for a whole command line; returns (exit code or None on a hang, stdout, stderr)."""
    with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as err:
        p = subprocess.Popen(cmd, stdout=out, stderr=err, stdin=subprocess.DEVNULL, env=env, cwd=cwd,
                             preexec_fn=(lambda: os.umask(umask)) if umask is not None else None)
        code, _ = wait(p, timeout)
        out.seek(0)
        err.seek(0)
        return code, out.read().decode("utf-8", "replace"), err.read().decode("utf-8", "replace")


def snapshot(folder):
    """Every file under a folder with its size and modification time (links as their target)."""
    seen = {}
    for dirpath, dirnames, filenames in os.walk(folder):
        for name in filenames + dirnames:
            path = os.path.join(dirpath, name)
            st = os.lstat(path)
            seen[path] = (st.st_size, st.st_mtime_ns, os.readlink(path) if os.path.islink(path) else None)
    return seen


def loose_files(folders):
    """Regular files under the folders that someone other than their owner may read or write."""
    loose = []
    for folder in folders:
        for dirpath, _, filenames in os.walk(folder):
            for name in filenames:
                path = os.path.join(dirpath, name)
                try:
                    st = os.lstat(path)
                except FileNotFoundError:
                    continue  # a file the running game has just removed
                if stat_regular(st) and st.st_mode & 0o077:
                    loose.append(f"{path} {oct(st.st_mode & 0o777)}")
    return loose


def stat_regular(st):
    import stat
    return stat.S_ISREG(st.st_mode)


class Tally:
    def __init__(self):
        self.cases = self.hangs = self.traces = self.outside = self.loose = self.unshown = self.unclear = 0

    def outcome(self, name, code, out, err, names=None, expect=None):
        """One run: a hang, a stack trace, an error that does not name the file, an exit code other than expected."""
        self.cases += 1
        ok = True
        if code is None:
            self.hangs += 1
            print(f"  hang: {name}", file=sys.stderr)
            return False
        if STACK.search(out + err):
            self.traces += 1
            ok = False
            print(f"  stack trace: {name}\n{(out + err)[-1200:]}", file=sys.stderr)
        if names and names not in err:
            self.unclear += 1
            ok = False
            print(f"  {name}: no line names {names}: {err.strip()[-400:]}", file=sys.stderr)
        if expect is not None and code != expect:
            self.unclear += 1
            ok = False
            print(f"  {name}: exit {code}, not {expect}: {err.strip()[-400:]}", file=sys.stderr)
        return ok


def files(game, solved, work):
    t = Tally()
    display = os.environ.get("DISPLAY")
    copy = os.path.join(work, "files-game")
    shutil.copytree(game, copy, symlinks=True)
    exe = os.path.join(copy, "sinkball")
    script = os.path.join(work, "files-play.txt")
    with open(script, "w") as f:
        f.write(PLAY)

    def fresh(name):
        d = os.path.join(work, "files-" + name)
        shutil.rmtree(d, ignore_errors=True)
        os.makedirs(d)
        return d

    # A FIFO in place of each file the game opens: one line naming it, never a hang.
    for rel, extra in [("levels/Level_2.json", ["--level", "2"]), ("tables/LevelDesign.csv", []),
                       ("tables/Skin.csv", []), ("KestrioSettings.json", []), ("skins/looks.json", [])]:
        path = os.path.join(copy, "content", rel)
        keep = path + ".keep"
        os.rename(path, keep)
        os.mkfifo(path)
        try:
            data = fresh("fifo")
            code, out, err = run_cmd([exe, "--headless", "--data-dir", data, "--script", script] + extra, 30)
            t.outcome(f"a FIFO as {rel}", code, out, err, names=os.path.basename(rel))
        finally:
            os.remove(path)
            os.rename(keep, path)
    fifo = os.path.join(work, "script.fifo")
    os.mkfifo(fifo)
    code, out, err = run_cmd([exe, "--headless", "--data-dir", fresh("fifo"), "--script", fifo], 30)
    t.outcome("a FIFO as the script", code, out, err, names="script.fifo", expect=2)
    for name in ["prefs.db", "log.txt", "events.jsonl"]:
        data = fresh("fifo")
        os.mkfifo(os.path.join(data, name))
        code, out, err = run_cmd([exe, "--headless", "--data-dir", data, "--script", script], 30)
        t.outcome(f"a FIFO as {name}", code, out, err, names=name)
    if display:
        data = fresh("fifo-cache")
        run_cmd([exe, "--data-dir", data, "--script", script], 120)
        entries = sorted(glob_bins(os.path.join(data, "cache")))
        if entries:
            os.remove(entries[0])
            os.mkfifo(entries[0])
            code, out, err = run_cmd([exe, "--data-dir", data, "--script", script], 120)
            t.outcome("a FIFO as a cache entry (window)", code, out, err)
            if stat_regular(os.lstat(entries[0])) is False:
                print(f"  the FIFO in the cache was not replaced by a file", file=sys.stderr)
                t.unclear += 1

    # The window's kept placement (a window run without a script, ended by SIGTERM): a FIFO there never hangs it.
    def window_until_term(data, seconds=6):
        with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as err:
            p = subprocess.Popen([exe, "--data-dir", data], stdout=out, stderr=err, stdin=subprocess.DEVNULL)
            time.sleep(seconds)
            try:
                os.kill(p.pid, signal.SIGTERM)
            except ProcessLookupError:
                pass
            code, _ = wait(p, 60)
            out.seek(0)
            err.seek(0)
            return code, out.read().decode("utf-8", "replace"), err.read().decode("utf-8", "replace")
    if display:
        data = fresh("fifo-placement")
        os.mkfifo(os.path.join(data, "window.json"))
        code, out, err = window_until_term(data)
        t.outcome("a FIFO as the window's placement", code, out, err, names="window.json", expect=0)

    # Links planted where the game writes: nothing outside changes.
    outside = os.path.join(work, "files-outside")
    os.makedirs(outside, exist_ok=True)

    def planted(name, make, cmd, timeout=60):
        before = snapshot(outside)
        make()
        code, out, err = run_cmd(cmd, timeout)
        t.outcome(f"a link as {name}", code, out, err)
        after = snapshot(outside)
        if after != before:
            t.outside += 1
            changed = sorted(k for k in set(before) | set(after) if before.get(k) != after.get(k))
            print(f"  written through a link at {name}: {changed}", file=sys.stderr)

    for name in ["log.txt", "events.jsonl", "prefs.db"]:
        data = fresh("links")
        target = os.path.join(outside, name + "-target")
        with open(target, "w") as f:
            f.write("outside\n")
        planted(name, lambda: os.symlink(target, os.path.join(data, name)),
                [exe, "--headless", "--data-dir", data, "--script", script])
    data = fresh("links")
    planted("prefs.db (dangling)", lambda: os.symlink(os.path.join(outside, "made.db"), os.path.join(data, "prefs.db")),
            [exe, "--headless", "--data-dir", data, "--script", script])
    if display:
        data = fresh("links")
        os.makedirs(os.path.join(outside, "cache-target"), exist_ok=True)
        planted("the cache folder", lambda: os.symlink(os.path.join(outside, "cache-target"), os.path.join(data, "cache")),
                [exe, "--data-dir", data, "--script", script], 120)
    if display:
        data = fresh("links")
        with open(os.path.join(outside, "window-target"), "w") as f:
            f.write("outside\n")
        before = snapshot(outside)
        os.symlink(os.path.join(outside, "window-target"), os.path.join(data, "window.json"))
        code, out, err = window_until_term(data)
        t.outcome("a link as the window's placement", code, out, err, expect=0)
        if snapshot(outside) != before:
            t.outside += 1
            print("  written through a link at window.json", file=sys.stderr)
    boards = fresh("boards")
    with open(os.path.join(outside, "board-target"), "w") as f:
        f.write("outside\n")
    planted("a board's name (levels new --force)",
            lambda: os.symlink(os.path.join(outside, "board-target"), os.path.join(boards, "board-5-1.json")),
            [exe, "levels", "new", "--launchers", "3", "--size", "5x5", "--balls", "4", "--winning-share", "0.1..0.9",
             "--seed", "5", "--out", boards, "--force"], 300)

    # A HOME that does not exist: nothing is made under the working folder.
    os.chmod(work, 0o755)
    for path in (copy,):
        for dirpath, dirnames, filenames in os.walk(path):
            for n in dirnames + filenames:
                p = os.path.join(dirpath, n)
                if not os.path.islink(p):
                    os.chmod(p, os.lstat(p).st_mode | 0o055)
    os.chmod(script, 0o644)
    cwd = fresh("cwd")
    os.chmod(cwd, 0o777)
    env = {k: v for k, v in os.environ.items() if not k.startswith("XDG_")}
    env["HOME"] = os.path.join("/nonexistent-sinkball", str(os.getpid()))
    code, out, err = run_cmd(as_user([exe, "--headless", "--script", script]), 60, env=env, cwd=cwd)
    t.outcome("HOME naming a missing folder", code, out, err)
    if os.listdir(cwd):
        t.outside += 1
        print(f"  HOME missing: files made in the working folder: {os.listdir(cwd)}", file=sys.stderr)
    shutil.rmtree("/nonexistent-sinkball", ignore_errors=True)

    # Every file the game makes is this user's alone, even under umask 000 (looked at mid-run and after).
    data = fresh("modes")
    cmd = [exe, "--data-dir", data, "--script", script] if display else [exe, "--headless", "--data-dir", data, "--script", script]
    with open(script + ".long", "w") as f:
        f.write(winning_script(solved, 1, 2))
    p = subprocess.Popen([exe, "--headless", "--data-dir", data, "--script", script + ".long"], stdout=subprocess.DEVNULL,
                         stderr=subprocess.DEVNULL, preexec_fn=lambda: os.umask(0))
    time.sleep(2)
    mid = loose_files([data])
    p.wait()
    code, out, err = run_cmd(cmd, 120, umask=0)
    t.outcome("files made under umask 000", code, out, err)
    loose = sorted(set(mid + loose_files([data])))
    t.loose += len(loose)
    for l in loose:
        print(f"  not 0600: {l}", file=sys.stderr)

    # A read-only prefs.db (as its owner, not root) still shows the progress, with the folder writable or not.
    for folder_writable in (True, False):
        data = fresh("readonly")
        os.chown(data, NOBODY, NOBODY) if os.geteuid() == 0 else None
        with open(script + ".win", "w") as f:
            f.write(winning_script(solved, 1, 2))
        os.chmod(script + ".win", 0o644)
        run_cmd(as_user([exe, "--headless", "--data-dir", data, "--script", script + ".win"]), 120)
        os.chmod(os.path.join(data, "prefs.db"), 0o444)
        if not folder_writable:
            os.chmod(data, 0o555)
        with open(script + ".state", "w") as f:
            f.write("state\n")
        os.chmod(script + ".state", 0o644)
        code, out, err = run_cmd(as_user([exe, "--headless", "--data-dir", data, "--script", script + ".state"]), 60)
        t.outcome(f"a read-only prefs.db (folder {'writable' if folder_writable else 'read-only'})", code, out, err, expect=0)
        level = json.loads(out.strip().splitlines()[-1]).get("level") if out.strip() else None
        if level != 3:
            t.unshown += 1
            print(f"  read-only prefs.db: shows level {level}, not 3: {err.strip()[-300:]}", file=sys.stderr)
        os.chmod(data, 0o755)

    # Inputs that once ended in a stack trace: one line and exit 2 (the first two) or a refused skin name.
    code, out, err = run_cmd([exe, "--headless", "--data-dir", fresh("odd"), "--script", ""], 30)
    t.outcome("--script ''", code, out, err, expect=2)
    with open(script + ".shot", "w") as f:
        f.write("state\nshot /tmp/x\n")
    code, out, err = run_cmd([exe, "--headless", "--data-dir", fresh("odd"), "--script", script + ".shot"], 30)
    t.outcome("shot without .png", code, out, err, expect=2)
    if out.strip():
        t.unclear += 1
        print("  shot without .png: the script ran before its bad line was found", file=sys.stderr)
    data = fresh("odd")
    run_cmd([exe, "--headless", "--data-dir", data, "--script", script], 60)
    with closing(sqlite3.connect(os.path.join(data, "prefs.db"))) as c, c:
        c.execute("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ('use_skin', 'string', '../../../etc/passwd')")
    code, out, err = run_cmd([exe, "--headless", "--data-dir", data, "--script", script], 60)
    t.outcome("a stored skin name that is a path", code, out, err, expect=0)

    print(f"files: {t.cases} cases: {t.hangs} hangs, {t.traces} stack traces, {t.outside} writes outside the data "
          f"folders, {t.loose} files not 0600, {t.unshown} read-only stores not showing the progress, {t.unclear} "
          f"unclear or wrong outcomes" + ("" if display else " (no DISPLAY: the window's cases skipped)"))
    return t.hangs == t.traces == t.outside == t.loose == t.unshown == t.unclear == 0


def glob_bins(folder):
    return [os.path.join(folder, n) for n in os.listdir(folder) if n.endswith(".bin")] if os.path.isdir(folder) else []


# ---------------------------------------------------------------------------------------------------- signals

def signals(game, solved, count, rng, work):
    data = os.path.join(work, "signal-data")
    script = os.path.join(work, "signal.txt")
    exe = os.path.join(game, "sinkball")
    bad = traces = runs = torn = 0
    names = {signal.SIGTERM: "TERM", signal.SIGINT: "INT", signal.SIGHUP: "HUP"}

    def one(args, when, sig, label):
        """Starts the game, waits for `when` (seconds, or 'last' for its last output line plus 0-50 ms), signals it."""
        nonlocal bad, traces, runs, torn
        runs += 1
        with tempfile.TemporaryFile() as err:
            p = subprocess.Popen([exe] + args, stdout=subprocess.PIPE, stderr=err, stdin=subprocess.DEVNULL)
            out = b""
            if when == "last":
                out = p.stdout.readline()  # the script's last line prints the state
                time.sleep(rng.uniform(0, 0.05))
            else:
                time.sleep(when)
            try:
                os.kill(p.pid, sig)  # not reaped yet (no poll), so the pid is still this child's
            except ProcessLookupError:
                pass
            out += p.stdout.read()
            code, _ = wait(p, 60)
            err.seek(0)
            text = err.read().decode("utf-8", "replace")
        if code != 0:
            bad += 1
            print(f"  {label} SIG{names[sig]}: exit {code}: {text.strip()[-300:]}", file=sys.stderr)
        if STACK.search(text):
            traces += 1
            print(f"  {label}: stack trace\n{text[-1200:]}", file=sys.stderr)
        torn += torn_lines(data)

    # Mid-play, headless: a random moment of a run that wins levels.
    with open(script, "w") as f:
        f.write(winning_script(solved, 1, 3))
    shutil.rmtree(data, ignore_errors=True)
    start = time.monotonic()
    run(game, ["--headless", "--data-dir", data, "--script", script], 120)
    span = time.monotonic() - start
    for i in range(count):
        sig = [signal.SIGTERM, signal.SIGINT, signal.SIGHUP][i % 3]
        with open(script, "w") as f:  # on from the level the last run saved
            f.write(winning_script(solved, stored(data)[0], 3))
        # From 0.3 s on: the runtime itself starts before the game's first line and cannot take a signal then.
        one(["--headless", "--data-dir", data, "--script", script], rng.uniform(0.3, span), sig, "mid-play")
    # Just after the script's last line.
    with open(script + ".last", "w") as f:
        f.write("tap-launcher 0\nwait 2\nstate\n")
    for i in range(count):
        sig = [signal.SIGTERM, signal.SIGINT, signal.SIGHUP][i % 3]
        one(["--headless", "--data-dir", data, "--script", script + ".last"], "last", sig, "after the last line")
    # In the window: while it plays, and just after its last line.
    window = 0
    if os.environ.get("DISPLAY"):
        for i in range(max(6, count // 5)):
            sig = [signal.SIGTERM, signal.SIGINT, signal.SIGHUP][i % 3]
            if i % 2 == 0:
                with open(script, "w") as f:
                    f.write(winning_script(solved, stored(data)[0], 3))
                one(["--data-dir", data, "--script", script], rng.uniform(1.0, 8.0), sig, "window")
            else:
                one(["--data-dir", data, "--script", script + ".last"], "last", sig, "window, after the last line")
            window += 1
    level, coins = stored(data)
    lost = 10 + 10 * (level - 1) != coins
    print(f"signals: {runs} signals ({window} in the window): {bad} not ending in exit 0, {traces} stack traces, "
          f"{torn} torn lines; store at level {level} with {coins} coins ({'a reward lost' if lost else 'nothing lost'})"
          + ("" if os.environ.get("DISPLAY") else " (no DISPLAY: the window's runs skipped)"))
    return bad == traces == torn == 0 and not lost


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
        torn = torn_lines(data)
        print(f"disk: full from level {before[0]}: {20} wins played, store kept level {during[0]} coins {during[1]}; "
              f"freed while playing: store caught up to level {after[0]} coins {after[1]}; {torn} torn lines; "
              f"{len(problems)} problems" + "".join("\n  " + p for p in problems))
        return not problems and torn == 0
    finally:
        subprocess.run(["umount", "-l", mount])


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--game", help="a built game folder (default: build one in Release)")
    parser.add_argument("--parts", default="kills,malformed,disk,files,signals")
    parser.add_argument("--kills", type=int, default=220)
    parser.add_argument("--inputs", type=int, default=330)
    parser.add_argument("--signals", type=int, default=60, help="signals sent in each of mid-play and after the last line")
    parser.add_argument("--workers", type=int, default=4)
    parser.add_argument("--seed", type=int, default=12)
    a = parser.parse_args()
    rng = random.Random(a.seed)
    work = tempfile.mkdtemp(prefix="sinkball-campaign-")
    try:
        game = a.game or build(os.path.join(work, "game"))
        parts = a.parts.split(",")
        solved = solutions(game) if {"kills", "disk", "files", "signals"} & set(parts) else {}
        ok = True
        if "kills" in parts:
            ok &= kills(game, solved, a.kills, rng, work)
        if "malformed" in parts:
            ok &= malformed(game, a.inputs, rng, work, a.workers)
        if "disk" in parts:
            ok &= disk(game, solved, work)
        if "files" in parts:
            ok &= files(game, solved, work)
        if "signals" in parts:
            ok &= signals(game, solved, a.signals, rng, work)
        return 0 if ok else 1
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
