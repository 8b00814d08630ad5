/*
 * States the rules for reading, writing, deleting and grouping changes that the in-memory and the
 * SQLite store must both keep. The tests sit in an abstract class and reach the store only through
 * the Store property; xUnit runs the inherited tests once for each concrete subclass. Each test
 * gets a new instance and with it a new store, so keys such as "k" can be reused freely. The
 * in-memory subclass adds a test of its commit notices, and the SQLite one looks after its
 * database folder.
 */
namespace Sinkball.Engine.Tests.Prefs;

/// <summary>The behaviour every preference store shares; each store runs it through a subclass below.</summary>
public abstract class PreferencesContract : IDisposable
{
    /// <summary>
    /// Must give the same store throughout a test, because the tests read this property again for
    /// each call.
    /// </summary>
    protected abstract IPreferences Store { get; }

    /// <summary>
    /// xUnit calls this after each test. A subclass whose store holds resources overrides it.
    /// </summary>
    public virtual void Dispose() { }

    public static TheoryData<int> Ints => new() { 0, 1, -1, 42, int.MaxValue, int.MinValue };

    /// <summary>
    /// Negative zero, the smallest subnormal, the infinities and NaN are the values that a detour
    /// through text or a careless comparison would change.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, -3.75f, 1e-30f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    /// <summary>
    /// Includes an embedded NUL, which would cut short a string handled as NUL-terminated, and SQL
    /// fragments, which would do damage if they were pasted into a statement.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "", "hello", " padded ", "line\nbreak\ttab", "häll° 😀 漢字", "nul\0inside", "'; DROP TABLE prefs; --",
        "Robert'); DELETE FROM prefs WHERE ('1'='1", new string('x', 100_000),
    };

    /// <summary>
    /// The empty string is a valid key like any other; only null is refused.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "", "score", "level.3.best", "with space", "ключ", "quote'key", "semi;colon", "\"double\"",
        "x' OR '1'='1", "a'); DELETE FROM prefs; --",
    };

    [Fact]
    public void MissingKeyYieldsTheDefault()
    {
        Assert.Equal(0, Store.GetInt("missing"));
        Assert.Equal(0f, Store.GetFloat("missing"));
        Assert.Equal("", Store.GetString("missing"));
        Assert.Equal(-7, Store.GetInt("missing", -7));
        Assert.Equal(2.5f, Store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", Store.GetString("missing", "fallback"));
        Assert.False(Store.HasKey("missing"));
    }

    [Theory, MemberData(nameof(Ints))]
    public void IntRoundTrips(int value)
    {
        Store.SetInt("k", value);
        // The default 12345 is not among the sample values, so a store that lost the value cannot
        // pass by returning the default.
        Assert.Equal(value, Store.GetInt("k", 12345));
        Assert.True(Store.HasKey("k"));
    }

    [Theory, MemberData(nameof(Floats))]
    public void FloatRoundTripsBitForBit(float value)
    {
        Store.SetFloat("k", value);
        float read = Store.GetFloat("k", 12345f);
        // NaN is checked only for being NaN, so its bit pattern may change. The bits of all other
        // values must match, which tells -0 from 0 where an ordinary comparison would not.
        if (float.IsNaN(value))
            Assert.True(float.IsNaN(read), $"read {read}");
        else
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory, MemberData(nameof(Strings))]
    public void StringRoundTripsVerbatim(string value)
    {
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k", "default"));
    }

    [Theory, MemberData(nameof(Keys))]
    public void AnyKeyTextIsItsOwnKey(string key)
    {
        // This second key is a witness: if the text of the tested key ran as SQL or matched too
        // widely, the value here would be changed or gone.
        Store.SetString("other", "untouched");
        Store.SetInt(key, 5);

        Assert.True(Store.HasKey(key));
        Assert.Equal(5, Store.GetInt(key));
        Assert.Equal("untouched", Store.GetString("other"));
        Assert.False(Store.HasKey(key + "x"));

        Store.DeleteKey(key);
        Assert.False(Store.HasKey(key));
        Assert.True(Store.HasKey("other"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        Store.SetInt("Score", 1);
        Assert.False(Store.HasKey("score"));
        Assert.False(Store.HasKey("SCORE"));
        Assert.Equal(-1, Store.GetInt("score", -1));

        Store.SetInt("score", 2);
        // The pair outside ASCII matters because case rules that cover only ASCII letters would
        // treat it differently from "Score" and "score".
        Store.SetString("Ä", "upper");
        Store.SetString("ä", "lower");
        Assert.Equal(1, Store.GetInt("Score"));
        Assert.Equal(2, Store.GetInt("score"));
        Assert.Equal("upper", Store.GetString("Ä"));
        Assert.Equal("lower", Store.GetString("ä"));
    }

    public enum Kind { Int, Float, String }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void ReadingAnotherTypeYieldsTheDefault(Kind stored)
    {
        // All three stored values stand for the number 3, so a store that converted between types
        // would return 3 or "3" where the default is expected.
        switch (stored)
        {
            case Kind.Int: Store.SetInt("k", 3); break;
            case Kind.Float: Store.SetFloat("k", 3f); break;
            case Kind.String: Store.SetString("k", "3"); break;
        }

        Assert.Equal(stored == Kind.Int ? 3 : -1, Store.GetInt("k", -1));
        Assert.Equal(stored == Kind.Float ? 3f : -1f, Store.GetFloat("k", -1f));
        Assert.Equal(stored == Kind.String ? "3" : "none", Store.GetString("k", "none"));
        // HasKey looks at the key alone, whatever the type of its value.
        Assert.True(Store.HasKey("k"));
    }

    /// <summary>
    /// A key has one value across all types, so writing a string also ends the int stored before
    /// it. The last two writes cover replacing a value of the same type.
    /// </summary>
    [Fact]
    public void WritingAnotherTypeReplacesTheValue()
    {
        Store.SetInt("k", 9);
        Store.SetString("k", "nine");
        Assert.Equal(-1, Store.GetInt("k", -1));
        Assert.Equal("nine", Store.GetString("k"));

        Store.SetFloat("k", 9.5f);
        Assert.Equal("none", Store.GetString("k", "none"));
        Assert.Equal(9.5f, Store.GetFloat("k"));

        Store.SetInt("k", 10);
        Store.SetInt("k", 11);
        Assert.Equal(11, Store.GetInt("k"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.SetString("c", "3");

        Store.DeleteKey("b");
        // Deleting a key that was never set does nothing and raises no error.
        Store.DeleteKey("never-set");

        Assert.False(Store.HasKey("b"));
        Assert.Equal(-1f, Store.GetFloat("b", -1f));
        Assert.Equal(1, Store.GetInt("a"));
        Assert.Equal("3", Store.GetString("c"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndItStaysUsable()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.SetString("c", "3");

        Store.DeleteAll();

        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));
        Assert.False(Store.HasKey("c"));
        Store.SetInt("a", 4);
        Assert.Equal(4, Store.GetInt("a"));
    }

    [Fact]
    public void ReadsInsideAChangeSeeItsWritesAndNestedChangesCommitWithTheOutermost()
    {
        Store.SetInt("kept", 1);
        Store.SetInt("deleted", 2);
        using (Store.BeginChange())
        {
            Store.SetInt("level", 5);
            using (var inner = Store.BeginChange())
            {
                Store.SetString("skin", "Gold");
                Store.DeleteKey("deleted");
                inner.Dispose(); // a second Dispose below must not end the outer change
            }
            // Writes "level" a second time after the inner change has ended; the later value must
            // win both inside the change and after it.
            Store.SetInt("level", 6);
            Assert.Equal(6, Store.GetInt("level"));
            Assert.Equal("Gold", Store.GetString("skin"));
            // The key was stored before the change began, so the pending delete has to hide the
            // stored value from reads.
            Assert.False(Store.HasKey("deleted"));
            Assert.Equal(-1f, Store.GetFloat("level", -1f)); // staged values keep their type
        }

        Assert.Equal(6, Store.GetInt("level"));
        Assert.Equal("Gold", Store.GetString("skin"));
        Assert.Equal(1, Store.GetInt("kept"));
        Assert.False(Store.HasKey("deleted"));
    }

    [Fact]
    public void DeleteAllInsideAChangeHidesEveryEarlierKey()
    {
        Store.SetInt("a", 1);
        Store.SetInt("b", 2);
        using (Store.BeginChange())
        {
            // Written earlier in the same change: deleted with the rest.
            Store.SetInt("c", 5);
            // The order of steps decides the result: "b" is deleted, cleared with the rest and
            // then set again, so it must end as 3, while "a" and "c" stay gone.
            Store.DeleteKey("b");
            Store.DeleteAll();
            Store.SetInt("b", 3);
            Assert.False(Store.HasKey("a"));
            Assert.False(Store.HasKey("c"));
        }

        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("c"));
        Assert.Equal(3, Store.GetInt("b"));
    }

    [Fact]
    public void NullKeyOrValueIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => Store.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => Store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => Store.DeleteKey(null!));
        // The refused SetString("k", null) above must not have left a key behind.
        Assert.False(Store.HasKey("k"));
    }
}

public sealed class MemoryPreferencesContractTests : PreferencesContract
{
    private readonly MemoryPreferences _store = new();

    protected override IPreferences Store => _store;

    [Fact]
    public void EachWriteOutsideAChangeIsACommitAndAChangeIsOne()
    {
        var commits = new List<string>();
        // Each notice carries the keys of one commit; joining them gives one string for each
        // commit, which is easy to compare.
        _store.Committed += keys => commits.Add(string.Join(",", keys));

        _store.SetInt("a", 1);
        using (_store.BeginChange())
        {
            _store.SetInt("level", 2);
            using (_store.BeginChange()) _store.SetInt("coins", 20);
            _store.SetInt("level", 3);
            // The inner change has ended by now, yet nothing has been announced, because only the
            // end of the outermost change commits.
            Assert.Equal(["a"], commits);
        }
        using (_store.BeginChange()) { } // nothing written, nothing committed
        _store.DeleteAll();

        // "level" was written twice but is listed once, at the place of its first write. DeleteAll
        // is announced as "*" and not by the keys it removed.
        Assert.Equal(["a", "level,coins", "*"], commits);
    }
}

public sealed class SqlitePreferencesContractTests : PreferencesContract
{
    private readonly TempDir _dir = new();
    private readonly SqlitePreferences _store;

    public SqlitePreferencesContractTests() => _store = new SqlitePreferences(_dir.File("prefs.db"));

    protected override IPreferences Store => _store;

    public override void Dispose()
    {
        // The store closes its database before the folder that holds the file is disposed, since
        // an open file cannot be deleted on Windows.
        _store.Dispose();
        _dir.Dispose();
    }
}
