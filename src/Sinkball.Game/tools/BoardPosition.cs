/// <summary>A position of a board: the launchers fired and the holes taken. Owns its array of taken holes.</summary>
internal readonly struct BoardPosition : IEquatable<BoardPosition>
{
    private readonly int _hash;

    public BoardPosition(ulong fired, ulong[] taken)
    {
        Fired = fired;
        Taken = taken;
        var hash = new HashCode();
        hash.Add(fired);
        foreach (ulong word in taken) hash.Add(word);
        _hash = hash.ToHashCode();
    }

    public ulong Fired { get; }
    public ulong[] Taken { get; }

    public bool Equals(BoardPosition other) => Fired == other.Fired && Taken.AsSpan().SequenceEqual(other.Taken);

    public override bool Equals(object? obj) => obj is BoardPosition p && Equals(p);

    public override int GetHashCode() => _hash;
}
