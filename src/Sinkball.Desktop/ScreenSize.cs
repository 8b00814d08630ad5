using System.Globalization;

namespace Sinkball.Desktop;

/// <summary>A size in pixels as given on the command line: WIDTHxHEIGHT, for example 720x1280.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    public const int MaxSide = 16384;

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Parses WIDTHxHEIGHT (x or X, digits only, each side 1..16384); on failure says what is wrong.</summary>
    public static bool TryParse(string? text, out ScreenSize size, out string error)
    {
        size = default;
        error = "";
        string s = (text ?? "").Trim();
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == s.Length - 1 || s.IndexOfAny(['x', 'X'], x + 1) >= 0)
        {
            error = $"'{text}' is not a size: use WIDTHxHEIGHT, for example 720x1280";
            return false;
        }
        if (!TryParseSide(s[..x], out int w) || !TryParseSide(s[(x + 1)..], out int h))
        {
            error = $"'{text}' is not a size: width and height must be whole numbers, for example 720x1280";
            return false;
        }
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
        {
            error = $"'{text}' is out of range: width and height must be between 1 and {MaxSide}";
            return false;
        }
        size = new ScreenSize(w, h);
        return true;
    }

    private static bool TryParseSide(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) || Overflowed(s, out value);

    // Digits too long for an int are a size out of range, not a malformed one.
    private static bool Overflowed(string s, out int value)
    {
        value = int.MaxValue;
        return s.Length > 0 && s.All(char.IsAsciiDigit);
    }
}
