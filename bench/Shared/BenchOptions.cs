using System.Globalization;

namespace Sinkball.Bench;

public sealed class OptionException(string message) : Exception(message);

/// <summary>Plain <c>--name value</c> options; every option given must be one the command reads.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public Options(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new OptionException($"unexpected argument '{a}'");
            if (i + 1 >= args.Length) throw new OptionException($"option '{a}' needs a value");
            _values[a] = args[++i];
        }
    }

    public int Int(string name, int defaultValue, int min = 1)
    {
        _read.Add(name);
        if (!_values.TryGetValue(name, out var text)) return defaultValue;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new OptionException($"option '{name}' needs a whole number of at least {min}, not '{text}'");
        return v;
    }

    /// <summary>The raw text of an option, read like the others (so it counts as known).</summary>
    public bool TryGetText(string name, out string text)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out text!);
    }

    public int? OptionalInt(string name, int min = 1)
    {
        _read.Add(name);
        return _values.ContainsKey(name) ? Int(name, 0, min) : null;
    }

    /// <summary>Throws for options the command did not ask for (a mistyped name would otherwise be ignored).</summary>
    public void CheckAllRead()
    {
        foreach (var name in _values.Keys)
            if (!_read.Contains(name)) throw new OptionException($"unknown option '{name}'");
    }
}
