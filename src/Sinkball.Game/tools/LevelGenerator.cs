/*
 * Turns typed options into a checked request and searches for boards that meet it. Parse fills in
 * the request option by option and ends with Check, which refuses combinations that cannot be met;
 * Run does not repeat Check. Run works in rounds: Propose draws a batch on the calling thread,
 * LevelSolver counts each board's winning orders on several threads, and the calling thread then
 * walks the batch in proposal order, drops misses and look-alikes and writes the rest. Parse
 * reports bad input by exception, while Run writes errors to a TextWriter and returns an exit
 * code.
 */
using System.Diagnostics;
using System.Globalization;
using Sinkball.Engine;

/// <summary>
/// <c>sinkball levels new</c>: proposes boards by search (<see cref="BoardGenerator"/>) and keeps those whose share of
/// winning orders fits the target, as the level solver that <c>sinkball levels</c> runs judges them (by the board's
/// rules, as the game plays). Proposal i of a
/// seed depends only on the seed and i, and the kept boards are the first that fit in that order, so the same seed gives
/// the same boards however the solvers share the work. Writes "board-SEED-K.json" in the shipped format.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// The share is judged over the factorial of this number, 3,628,800 orders at 10 launchers; the
    /// solver itself refuses more than 20.
    /// </summary>
    public const int MaxLaunchers = 10;
    /// <summary>
    /// Parse holds both numbers of --size to these limits, and MaxSide also sets the upper end of
    /// --path-length: 4 * 32 * 32 = 4096.
    /// </summary>
    public const int MinSide = 3, MaxSide = 32;

    /// <summary>Reads the options as typed (null when not given); every fault throws <see cref="GeneratorRequestException"/>.</summary>
    public static GeneratorRequest Parse(IReadOnlyDictionary<string, string?> options, bool force)
    {
        var r = new GeneratorRequest { Force = force };
        // An option that is present with a null value counts as not given, so the request keeps
        // its default.
        string? Get(string name) => options.TryGetValue(name, out var v) ? v : null;
        if (Get("--launchers") is string launchers) r = r with { Launchers = Whole("--launchers", launchers, 1, MaxLaunchers) };
        if (Get("--size") is string size)
        {
            var parts = size.Split('x', 'X');
            // NumberStyles.None takes digits only, so "-7x8" and "7 x 8" are refused here, as is a
            // number too large for an int.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                throw new GeneratorRequestException($"--size '{size}' is not a size: use WIDTHxHEIGHT in cells, for example 7x8");
            if (w < MinSide || h < MinSide) throw new GeneratorRequestException($"--size {size}: a board is at least {MinSide}x{MinSide}");
            if (w > MaxSide || h > MaxSide) throw new GeneratorRequestException($"--size {size}: a board is at most {MaxSide}x{MaxSide}");
            r = r with { Width = w, Height = h };
        }
        // There is no upper limit at this point because it depends on the size, outline and
        // launchers; Check sets it once they are all known.
        if (Get("--balls") is string balls) r = r with { Balls = Whole("--balls", balls, 1, int.MaxValue) };
        if (Get("--winning-share") is string share) r = ParseShare(r, share);
        if (Get("--seed") is string seed) r = r with { Seed = Whole("--seed", seed, int.MinValue, int.MaxValue) };
        if (Get("--count") is string count) r = r with { Count = Whole("--count", count, 1, 100) };
        if (Get("--tries") is string tries) r = r with { Tries = Whole("--tries", tries, 1, int.MaxValue) };
        if (Get("--sides") is string sides) r = r with { Sides = ParseSides(sides) };
        if (Get("--path-length") is string length) r = r with { PathLength = ParseRange("--path-length", length, 1, 4 * MaxSide * MaxSide) };
        if (Get("--shape") is string shape)
        {
            // This has to come after --size, because the outline is parsed with the width and
            // height known so far.
            var outline = BoardShape.Parse(shape, r.Width, r.Height);
            // A clash counts only when --size was typed. Without it the outline's own measurements
            // simply replace the default 7x8.
            if (Get("--size") != null && (outline.Width != r.Width || outline.Height != r.Height))
                throw new GeneratorRequestException($"--shape {shape} is {outline.Width}x{outline.Height} but --size asks for {r.Width}x{r.Height}: give one of them");
            r = r with { Shape = outline, Width = outline.Width, Height = outline.Height };
        }
        if (Get("--out") is string dir)
        {
            if (string.IsNullOrWhiteSpace(dir)) throw new GeneratorRequestException("--out needs a folder");
            r = r with { Out = dir };
        }
        // Runs last because its limits combine several options, and a shape may just have changed
        // the width and height.
        Check(r);
        return r;
    }

    /// <summary>
    /// Reads a whole number between min and max, both included. Text that is no int, including one
    /// that overflows, gets the first message; a number out of range gets the second.
    /// </summary>
    private static int Whole(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new GeneratorRequestException($"{option} must be a whole number, not '{text}'");
        // A max of int.MaxValue means "no upper limit", so the message then names the lower end
        // only.
        if (n < min || n > max)
            throw new GeneratorRequestException(max == int.MaxValue ? $"{option} {text}: at least {min}" : $"{option} {text}: from {min} to {max}");
        return n;
    }

    private static LauncherSides ParseSides(string text)
    {
        var sides = LauncherSides.None;
        // Empty entries are dropped, so "near,,left" gives Near | Left, while "," alone leaves
        // None and is refused after the loop.
        foreach (var word in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            sides |= word.ToLowerInvariant() switch
            {
                "near" => LauncherSides.Near,
                "far" => LauncherSides.Far,
                "left" => LauncherSides.Left,
                "right" => LauncherSides.Right,
                "all" => LauncherSides.All,
                _ => throw new GeneratorRequestException($"--sides {text}: '{word}' is not a side; use near, far, left, right or all, split by commas"),
            };
        }
        if (sides == LauncherSides.None) throw new GeneratorRequestException("--sides needs at least one of near, far, left, right, all");
        return sides;
    }

    /// <summary>
    /// Reads "A..B" with both ends included; A may equal B, which asks for exactly one value.
    /// </summary>
    private static (int, int) ParseRange(string option, string text, int min, int max)
    {
        var parts = text.Split("..");
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b))
            throw new GeneratorRequestException($"{option} '{text}' is not a range: use A..B in cells, for example 6..14");
        if (a < min || b > max) throw new GeneratorRequestException($"{option} {text}: from {min} to {max}");
        if (a > b) throw new GeneratorRequestException($"{option} {text}: the lower end is above the upper end");
        return (a, b);
    }

    private static GeneratorRequest ParseShare(GeneratorRequest r, string text)
    {
        // Only a double point splits, so the decimal points survive: "0.02..0.10" gives "0.02" and
        // "0.10".
        var parts = text.Split("..");
        if (parts.Length != 2 || !decimal.TryParse(parts[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal a)
            || !decimal.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal b))
            throw new GeneratorRequestException($"--winning-share '{text}' is not a range: use A..B with shares between 0 and 1, for example 0.02..0.10");
        // Negative shares need no test, as the number style above accepts no sign.
        if (a > 1 || b > 1) throw new GeneratorRequestException($"--winning-share {text}: a share lies between 0 and 1");
        if (a > b) throw new GeneratorRequestException($"--winning-share {text}: the lower end is above the upper end");
        if (b == 0) throw new GeneratorRequestException($"--winning-share {text}: a board must be winnable, so the upper end must be above 0");
        return r with { MinShare = a, MaxShare = b };
    }

    /// <summary>Refuses what no board can be: too many balls or launchers for the size, or a share no count of orders makes.</summary>
    private static void Check(GeneratorRequest r)
    {
        // The ?? binds more loosely than |, so missing sides stand for near, left and right
        // together, without far. Unshaped requests use the other overload.
        int room = r.Shaped ? BoardGenerator.LauncherRoom(r.Shape, r.Width, r.Height, r.Sides ?? LauncherSides.Near | LauncherSides.Left | LauncherSides.Right) : BoardGenerator.LauncherRoom(r.Width, r.Height);
        string what = r.Shaped ? $"a {r.Width}x{r.Height} board of that outline and those sides" : $"a {r.Width}x{r.Height} board";
        if (r.Launchers > room) throw new GeneratorRequestException($"--launchers {r.Launchers}: {what} has room for at most {room}");
        // Launchers take up cells of the board as well: the default 7x8 with 5 launchers leaves 56
        // - 5 = 51 cells for holes.
        int cells = (r.Shape?.CellCount ?? r.Width * r.Height) - r.Launchers;
        if (r.Balls > cells) throw new GeneratorRequestException($"--balls {r.Balls}: more balls than cells, {what} with {r.Launchers} launchers has {cells} cells for holes");
        if (r.Balls < r.Launchers) throw new GeneratorRequestException($"--balls {r.Balls}: each of the {r.Launchers} launchers needs a ball");
        long orders = LevelSolver.Orders(r.Launchers);
        // Rounds the lower end up to a whole number of orders and the upper end down. With 5
        // launchers there are 120 orders, so 0.02..0.20 allows 3 to 24 wins, while 0.001..0.008
        // allows none (0.96 rounds down to 0). At least 1 because a board nobody can win is not
        // kept.
        long fewest = Math.Max(1, (long)Math.Ceiling(r.MinShare * orders));
        if (fewest > (long)Math.Floor(r.MaxShare * orders))
            throw new GeneratorRequestException(string.Create(CultureInfo.InvariantCulture,
                $"--winning-share {r.MinShare}..{r.MaxShare} cannot be met: with {r.Launchers} launchers the share of winning orders is k/{orders} for k from 1 to {orders}, and none lies in that range"));
    }

    /// <summary>The file the k-th board (from 1) of a seed is written to ("board-minus3-1.json" for seed -3).</summary>
    public static string FileName(int seed, int k) =>
        string.Create(CultureInfo.InvariantCulture, $"board-{(seed < 0 ? "minus" : "")}{Math.Abs((long)seed)}-{k}.json");

    /// <summary>
    /// Runs the search; 0 when every board was found and written, 1 when the search gave up or a file could not
    /// be written, 2 when the folder cannot be used or a file is in the way (both found before the search starts).
    /// </summary>
    public static int Run(GeneratorRequest r, TextWriter output, TextWriter errors)
    {
        // All names are fixed before the search, so every target can be checked first and files[k]
        // is the place of the next board to be kept.
        var files = Enumerable.Range(1, r.Count).Select(k => Path.Combine(r.Out, FileName(r.Seed, k))).ToList();
        var folder = DataDirectories.Prepare(r.Out, userOnly: false);
        if (!folder.Writable)
        {
            errors.WriteLine($"error: --out {r.Out}: cannot write boards there ({folder.Reason})");
            return 2;
        }
        if (files.FirstOrDefault(Directory.Exists) is string inTheWay)
        {
            errors.WriteLine($"error: {inTheWay} is a folder; a board cannot be written in its place");
            return 2;
        }
        // A link at a board's name counts as a file there (a dangling one too): --force replaces the link, never writing through it.
        var taken = files.FirstOrDefault(f => File.Exists(f) || SafeFile.SpecialKind(f) != null);
        if (taken != null && !r.Force)
        {
            errors.WriteLine($"error: {taken} exists; --force writes over it");
            return 2;
        }

        int workers = Math.Clamp(Environment.ProcessorCount, 1, 8);
        // Holds the shapes kept in this run only; boards already in the folder are not compared.
        var shapes = new HashSet<string>();
        long orders = LevelSolver.Orders(r.Launchers);
        // next is the number of the first proposal not yet drawn; sinceLast counts the proposals
        // gone through since a board was last kept.
        int next = 0, sinceLast = 0;
        double closest = double.NaN;
        var watch = Stopwatch.StartNew();
        for (int k = 0; k < files.Count;)
        {
            // One round: the next proposals, judged side by side; the first that fit, in proposal order, are kept.
            var round = Enumerable.Range(next, workers * 4).Select(i => (i, board: Propose(r, i))).ToList();
            next += round.Count;
            // One slot per proposal. The slot of a null proposal stays at its default and is
            // passed over below.
            var shares = new (long wins, double seconds, string? fault)[round.Count];
            Parallel.For(0, workers, w =>
            {
                // Each worker strides through its own slots (with 8 workers, worker 1 takes 1, 9,
                // 17 and 25), so no two write the same slot and no lock is needed. Solve makes a
                // new solver per board, so they share no solver state either.
                for (int j = w; j < round.Count; j += workers)
                {
                    if (round[j].board is not BoardFile board) continue;
                    // An exception becomes the slot's fault, so one board that cannot be solved is
                    // skipped instead of ending the whole round.
                    try
                    {
                        var s = LevelSolver.Solve(board);
                        shares[j] = (s.Winning, s.Seconds, null);
                    }
                    catch (Exception e) { shares[j] = (0, 0, e.Message); }
                }
            });
            // Goes by proposal number, not by which worker finished first; this is what keeps the
            // choice repeatable. It stops once the last file is filled, leaving the rest of the
            // round unused.
            for (int j = 0; j < round.Count && k < files.Count; j++)
            {
                // Counts null, faulty and look-alike proposals too, so a search that yields
                // nothing usable still comes to an end.
                sinceLast++;
                if (round[j].board is not BoardFile board || shares[j].fault != null) continue;
                double share = (double)shares[j].wins / orders;
                // Zero wins is tested apart from the range, because --winning-share may start at
                // 0.
                if (shares[j].wins == 0 || share < (double)r.MinShare || share > (double)r.MaxShare)
                {
                    // The NaN test is needed for the first miss, since every comparison with NaN
                    // is false and closest would never be set. It is not reset when a board is
                    // kept, so it covers the whole run.
                    if (shares[j].wins > 0 && (double.IsNaN(closest) || Distance(share, r) < Distance(closest, r))) closest = share;
                    continue;
                }
                var (shape, mirror) = LevelRamp.Shapes(board);
                // Testing both texts but storing only one is enough: a mirrored copy of a kept
                // board has that board's shape as its own mirror.
                if (shapes.Contains(shape) || shapes.Contains(mirror)) continue;
                shapes.Add(shape);
                // Each board is written as soon as it is kept, so those already written stay when
                // the search later gives up or a write fails.
                try { SafeFile.Replace(files[k], System.Text.Encoding.UTF8.GetBytes(BoardText.Write(board)), userOnly: false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"error: cannot write {files[k]} ({FileProblem.OfFile(files[k], e)}); {k} of {files.Count} boards written");
                    return 1;
                }
                // The proposal count runs from the start of the seed, not from the previous board;
                // i starts at 0, hence the + 1.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Path.GetFileName(files[k])}  \"{board.Name}\"  {board.Width}x{board.Height}  launchers {board.Launchers.Count}  balls {board.BallCount}  winning {shares[j].wins}/{orders} ({share:P1})  solved in {shares[j].seconds:0.000} s, found after {Count(round[j].i + 1, "proposal")} in {watch.Elapsed.TotalSeconds:0.00} s"));
                k++;
                sinceLast = 0;
            }
            // Tested between rounds only, so a search may run past Tries to the end of its round:
            // with 8 workers a round is 32 proposals, and 3000 tries without a board end after 94
            // rounds, at 3008.
            if (k < files.Count && sinceLast >= r.Tries)
            {
                string near = double.IsNaN(closest) ? "no proposal could be won" : string.Create(CultureInfo.InvariantCulture, $"the closest share was {closest:P2}");
                errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"error: no {r.Width}x{r.Height} board with {r.Launchers} launchers and {r.Balls} balls had a winning share in {r.MinShare}..{r.MaxShare} in {r.Tries} tries ({near}); {k} of {files.Count} boards written"));
                return 1;
            }
        }
        return 0;
    }

    // "1 proposal", "2 proposals".
    private static string Count(long n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? "" : "s")}");

    /// <summary>
    /// How far a share lies outside the target: for 0.02..0.20, a share of 0.25 is 0.05 away and
    /// 0.01 is 0.01 away. It is meant for misses only; a share inside the range would come out
    /// negative or zero.
    /// </summary>
    private static double Distance(double share, GeneratorRequest r) => share < (double)r.MinShare ? (double)r.MinShare - share : share - (double)r.MaxShare;

    /// <summary>Proposal i of the request's seed (null when the draw led nowhere).</summary>
    public static BoardFile? Propose(GeneratorRequest r, int i)
    {
        // The wanted share is not part of the seed, so changing it judges the same proposals anew,
        // while another size, launcher or ball count draws different ones. Adding a number to this
        // Mix would change the boards of every plain seed.
        if (!r.Shaped)
            return BoardGenerator.Propose(new Random(Mix(r.Seed, i, r.Width, r.Height, r.Launchers, r.Balls)), r.Width, r.Height, r.Launchers, r.Balls);
        // Only the seed uses 0, 0 for a missing path length, which Parse never yields as its lower
        // limit is 1; the generator below still gets the null.
        var (min, max) = r.PathLength ?? (0, 0);
        var rng = new Random(Mix(r.Seed, i, r.Width, r.Height, r.Launchers, r.Balls, (int)(r.Sides ?? 0), min, max, Stable(r.Shape?.Text ?? "")));
        return BoardGenerator.Propose(rng, new BoardGenerator.Options(r.Width, r.Height, r.Launchers, r.Balls, r.Shape, r.Sides, r.PathLength));
    }

    /// <summary>A number of a text, the same in every run (string hashes change from run to run).</summary>
    private static int Stable(string text) => Mix(text.Select(c => (int)c).ToArray());

    /// <summary>A seed made of several numbers, the same in every run (FNV-1a over their bits).</summary>
    private static int Mix(params int[] values)
    {
        uint h = 2166136261;
        foreach (int v in values)
        {
            // Feeds the four bytes lowest first, so 258 goes in as 2, 1, 0, 0. The order of the
            // values matters as well: swapping two different ones generally gives another seed.
            for (int b = 0; b < 32; b += 8)
            {
                h ^= (uint)(v >> b) & 0xFF;
                // The product is meant to wrap around at 32 bits; a checked context would throw
                // here.
                h *= 16777619;
            }
        }
        // Keeps the bits as they are, so the result may be negative, which Random accepts as a
        // seed.
        return (int)h;
    }
}
