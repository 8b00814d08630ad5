using System.Globalization;
using System.Text;
using System.Text.Json;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>A rectangle of the desktop, in the window system's screen units: a monitor, or a window's inside.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public long Area => (long)Width * Height;

    public override string ToString() => $"{Width}x{Height} at {X},{Y}";

    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;

    public long Overlap(ScreenRect r)
    {
        long w = Math.Min(X + Width, r.X + r.Width) - (long)Math.Max(X, r.X);
        long h = Math.Min(Y + Height, r.Y + r.Height) - (long)Math.Max(Y, r.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    // Squared distance from a point to the nearest point of this rectangle (0 inside it).
    internal long DistanceSquared(long px, long py)
    {
        long dx = px < X ? X - px : px > X + Width ? px - (X + Width) : 0;
        long dy = py < Y ? Y - py : py > Y + Height ? py - (Y + Height) : 0;
        return dx * dx + dy * dy;
    }
}

/// <summary>
/// Where the window was and how it was shown when it last closed: the inside of the window as it was last seen
/// windowed (its position and size), and whether it was full screen or maximised then. Kept in the state folder as
/// <c>window.json</c>; the next start opens the window there, moved and shrunk onto the monitors it finds.
/// </summary>
public sealed record WindowPlacement(ScreenRect Bounds, bool FullScreen, bool Maximized)
{
    public const string FileName = "window.json";

    // Far beyond any desktop, so a number that is not a real one (a damaged file) is not taken for a place.
    private const int MaxCoordinate = 1_000_000;

    /// <summary>
    /// This placement moved onto the monitors there are. A window wholly inside one monitor stays where it is;
    /// one that sticks out is shrunk to fit the monitor it overlaps most and moved inside it; one that overlaps
    /// none (its monitor is gone) is centred on the monitor nearest to it. With no monitors known, nothing moves.
    /// The size is kept at least <paramref name="minWidth"/> × <paramref name="minHeight"/> where the monitor has room.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors, int minWidth = 1, int minHeight = 1)
    {
        if (monitors.Count == 0) return this;
        var b = Bounds with { Width = Math.Max(Bounds.Width, minWidth), Height = Math.Max(Bounds.Height, minHeight) };
        foreach (var m in monitors)
            if (m.Contains(b)) return this with { Bounds = b };

        int best = -1;
        long bestOverlap = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long overlap = monitors[i].Overlap(b);
            if (overlap > bestOverlap) (best, bestOverlap) = (i, overlap);
        }
        bool lost = best < 0;
        if (lost)
        {
            long cx = b.X + (long)b.Width / 2, cy = b.Y + (long)b.Height / 2, nearest = long.MaxValue;
            for (int i = 0; i < monitors.Count; i++)
            {
                long d = monitors[i].DistanceSquared(cx, cy);
                if (d < nearest) (best, nearest) = (i, d);
            }
        }
        var mon = monitors[best];
        int w = Math.Min(b.Width, mon.Width), h = Math.Min(b.Height, mon.Height);
        int x = lost ? mon.X + (mon.Width - w) / 2 : Math.Clamp(b.X, mon.X, mon.X + mon.Width - w);
        int y = lost ? mon.Y + (mon.Height - h) / 2 : Math.Clamp(b.Y, mon.Y, mon.Y + mon.Height - h);
        return this with { Bounds = new ScreenRect(x, y, w, h) };
    }

    /// <summary>The placement in the file's form: one JSON object.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"x\":{Bounds.X},\"y\":{Bounds.Y},\"width\":{Bounds.Width},\"height\":{Bounds.Height},\"fullScreen\":{(FullScreen ? "true" : "false")},\"maximized\":{(Maximized ? "true" : "false")}}}\n");

    /// <summary>Reads a placement from the file's form; null with the reason when the text is not one.</summary>
    public static WindowPlacement? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            int? x = Number(root, "x"), y = Number(root, "y"), w = Number(root, "width"), h = Number(root, "height");
            if (x is null || y is null || w is null || h is null) return Fail("x, y, width and height must be whole numbers", out problem);
            if (Math.Abs(x.Value) > MaxCoordinate || Math.Abs(y.Value) > MaxCoordinate) return Fail("the position is off any desktop", out problem);
            if (w <= 0 || h <= 0 || w > ScreenSize.MaxSide || h > ScreenSize.MaxSide)
                return Fail($"the size must be 1 to {ScreenSize.MaxSide} on each side", out problem);
            bool? full = Flag(root, "fullScreen"), max = Flag(root, "maximized");
            if (full is null || max is null) return Fail("fullScreen and maximized must be true or false", out problem);
            return new WindowPlacement(new ScreenRect(x.Value, y.Value, w.Value, h.Value), full.Value, max.Value);
        }
        catch (JsonException e)
        {
            return Fail("it is not JSON (" + e.Message + ")", out problem);
        }
    }

    private static WindowPlacement? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    private static int? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;

    private static bool? Flag(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return false; // written by an older game: not full screen, not maximised
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
    }

    /// <summary>
    /// The placement kept in <paramref name="path"/>, or null when there is none. A file that cannot be read or
    /// is not a placement is ignored, with one warning naming it and what is wrong: the window opens as new.
    /// </summary>
    public static WindowPlacement? Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path) && SafeFile.SpecialKind(path) == null) return null;
            // Never through a link, never waiting on a FIFO (see SafeFile).
            using var file = SafeFile.OpenRead(path, followLinks: false);
            // A placement is some ninety bytes: anything far larger is not one, and is not read whole.
            if (file.Length > 4096)
            {
                Log.Warning($"ignoring the window placement {path}: it is not a placement ({file.Length} bytes)");
                return null;
            }
            using var reader = new StreamReader(file, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (SpecialFileException e)
        {
            Log.Warning($"ignoring the window placement {path}: {e.Reason}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ignoring the window placement {path}: cannot read it ({e.Message})");
            return null;
        }
        var placement = Parse(text, out string? problem);
        if (placement == null) Log.Warning($"ignoring the window placement {path}: {problem}");
        return placement;
    }

    /// <summary>
    /// Writes the placement to <paramref name="path"/> whole or not at all: into a file beside it, flushed to the
    /// disk, then moved over the old one, so a crash or a full disk never leaves half a file. False (and one
    /// warning) when it cannot be written.
    /// </summary>
    public bool Save(string path)
    {
        try
        {
            // A new file of this user's alone, made beside and moved over the old one (a link there is replaced, never written through).
            SafeFile.Replace(path, Encoding.UTF8.GetBytes(ToJson()), flush: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep the window placement in {path} ({e.Message}); the next start opens the window as new");
            return false;
        }
    }
}
