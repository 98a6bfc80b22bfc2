/*
 * Runs a table of named cases against each kind of IPreferenceStore. A case is a pair of
 * delegates: the first writes to a fresh store, the second asserts what must read back. The theory
 * gets only the names of store and case and looks the delegates up in Cases, so a new case needs
 * just a new entry there. The check runs on the store just written and, for SQLite, again on a
 * store reopened from the same folder, so it must not change what it reads. A run must also leave
 * no error in the captured log.
 */
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Engine.Storage;

/// <summary>The rules every preference store keeps, run against the memory store and the SQLite store
/// (the SQLite store also after closing and reopening its file).</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// database.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Float equality treats 0f and -0f as the same, but their bits differ: 0 against int.MinValue.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Each 'é' takes two bytes in UTF-8, so this is 100,000 characters but 200,000 bytes and shows
    /// up a mix of the two lengths.
    /// </summary>
    private static readonly string LongText = new('é', 100_000);

    /// <summary>Each case: what it writes, then what must read back (right away and after a reopen).</summary>
    private static readonly Dictionary<string, (Action<IPreferenceStore> Write, Action<IPreferenceStore> Check)> Cases = new()
    {
        ["absent keys read the caller's default and create nothing"] = (
            s =>
            {
                // Without a default argument the reads give 0, 0f and "". The check then proves
                // that asking with a default did not store it.
                Assert.Equal(0, s.GetInt("TotalScore"));
                Assert.Equal(1, s.GetInt("Policy", 1));
                Assert.Equal(0.4f, s.GetFloat("Sound", 0.4f));
                Assert.Equal(0f, s.GetFloat("Player0Speed"));
                Assert.Equal("none", s.GetString("Name", "none"));
                Assert.Equal("", s.GetString("Title"));
            },
            s =>
            {
                foreach (string key in new[] { "TotalScore", "Policy", "Sound", "Player0Speed", "Name", "Title" })
                    Assert.False(s.HasKey(key), key);
                Assert.Equal(1, s.GetInt("Policy", 1));
            }),

        ["int values keep every bit"] = (
            s =>
            {
                s.SetInt("min", int.MinValue);
                s.SetInt("max", int.MaxValue);
                s.SetInt("zero", 0);
                s.SetInt("minus one", -1);
            },
            s =>
            {
                // The default 5 differs from all the values written, so a lost key cannot pass for
                // a stored one.
                Assert.Equal(int.MinValue, s.GetInt("min", 5));
                Assert.Equal(int.MaxValue, s.GetInt("max", 5));
                Assert.Equal(0, s.GetInt("zero", 5));
                Assert.True(s.HasKey("zero"));
                Assert.Equal(-1, s.GetInt("minus one", 5));
            }),

        ["float values keep every bit, NaN and negative zero included"] = (
            s =>
            {
                s.SetFloat("Sound", 0.4f);
                s.SetFloat("nan", float.NaN);
                s.SetFloat("tiny", float.Epsilon);
                s.SetFloat("inf", float.NegativeInfinity);
                s.SetFloat("zero", 0f);
                s.SetFloat("zero", -0f); // equal to 0 by value, a different value by its bits
            },
            s =>
            {
                Assert.Equal(Bits(0.4f), Bits(s.GetFloat("Sound", 1f)));
                // Only NaN-ness is checked here, not the exact bits as for the other finite
                // values.
                Assert.True(float.IsNaN(s.GetFloat("nan", 1f)));
                Assert.Equal(Bits(float.Epsilon), Bits(s.GetFloat("tiny", 1f)));
                Assert.Equal(float.NegativeInfinity, s.GetFloat("inf", 1f));
                // Fails if the second write was skipped as unchanged, since the bits of 0f would
                // still be there.
                Assert.Equal(Bits(-0f), Bits(s.GetFloat("zero", 1f)));
            }),

        ["string values come back exactly"] = (
            s =>
            {
                s.SetString("empty", "");
                // Would come back as "123" if the store or its column turned number-like text into
                // a number.
                s.SetString("number-like", "0123");
                s.SetString("unicode", "Größe ✓ 🚗");
                // Code that ends text at the first NUL would return just "a".
                s.SetString("nul", "a\0b");
                s.SetString("quote", "it's \"x\"; DROP TABLE preferences;--");
                s.SetString("long", LongText);
                s.SetString("", "the empty key is a key too");
            },
            s =>
            {
                Assert.Equal("", s.GetString("empty", "d"));
                Assert.True(s.HasKey("empty"));
                Assert.Equal("0123", s.GetString("number-like"));
                Assert.Equal("Größe ✓ 🚗", s.GetString("unicode"));
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal("it's \"x\"; DROP TABLE preferences;--", s.GetString("quote"));
                Assert.Equal(LongText, s.GetString("long"));
                Assert.Equal("the empty key is a key too", s.GetString(""));
            }),

        ["a key holds one type; writing another type replaces it"] = (
            s =>
            {
                s.SetInt("k", 5);
                s.SetString("k", "five");
                s.SetString("m", "two and a half");
                s.SetFloat("m", 2.5f);
                // 1f and 1 are equal as numbers, so a store that compares only values would
                // wrongly keep the float.
                s.SetFloat("n", 1f);
                s.SetInt("n", 1);
            },
            s =>
            {
                Assert.Equal("five", s.GetString("k", "d"));
                // Reading a key as another type gives the caller's default; nothing is converted,
                // and HasKey stays true whatever the type.
                Assert.Equal(-1, s.GetInt("k", -1));
                Assert.Equal(-1f, s.GetFloat("k", -1f));
                Assert.Equal(2.5f, s.GetFloat("m", -1f));
                Assert.Equal("d", s.GetString("m", "d"));
                Assert.Equal(1, s.GetInt("n", -1));
                Assert.Equal(-1f, s.GetFloat("n", -1f));
                Assert.True(s.HasKey("k") && s.HasKey("m") && s.HasKey("n"));
            }),

        ["keys are case-sensitive"] = (
            s =>
            {
                s.SetInt("Sound", 1);
                s.SetInt("sound", 2);
            },
            s =>
            {
                Assert.Equal(1, s.GetInt("Sound"));
                Assert.Equal(2, s.GetInt("sound"));
                // A spelling that was not written must be absent, even with two others that differ
                // only by case.
                Assert.False(s.HasKey("SOUND"));
                Assert.Equal(-7, s.GetInt("SOUND", -7));
            }),

        ["the last write of a key wins"] = (
            s =>
            {
                s.SetInt("TotalScore", 100);
                s.SetInt("TotalScore", 250);
                // Repeating the current value must neither fail nor change it.
                s.SetInt("TotalScore", 250);
                s.SetString("s", "a");
                s.SetString("s", "b");
            },
            s =>
            {
                Assert.Equal(250, s.GetInt("TotalScore"));
                Assert.Equal("b", s.GetString("s"));
            }),
    };

    public static TheoryData<string, string> StoreAndCase()
    {
        // Gives one row per store and case, 2 × 7 = 14. Only strings are passed, which xUnit can
        // serialize, so each row can be listed and run as its own test.
        var data = new TheoryData<string, string>();
        foreach (string store in new[] { "memory", "sqlite" })
            foreach (string name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    /// <summary>
    /// Any name but "memory" opens the SQLite store, so another kind of store needs its own branch
    /// here.
    /// </summary>
    private IPreferenceStore Open(string store) =>
        store == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(_dir.Path);

    [Theory]
    [MemberData(nameof(StoreAndCase))]
    public void Store_AfterWrites_ReadsBackAsExpected(string store, string caseName)
    {
        var (write, check) = Cases[caseName];
        using (var s = Open(store))
        {
            write(s);
            check(s);
        }
        // The first store is disposed by now, so the values can only come from the file. A new
        // memory store would start empty, so it has no such step.
        if (store == "sqlite")
        {
            using var reopened = Open(store);
            check(reopened);
        }
        Assert.Empty(_log.Errors);
    }
}
