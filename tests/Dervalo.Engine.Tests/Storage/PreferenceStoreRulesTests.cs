/*
 * Checks the contract of IPreferenceStore by writing through one store and reading through
 * whatever Restart hands back. A test gets its rows from Kinds or KindsAndTypes, calls Open, makes
 * its changes, and passes the store through Restart before asserting. Restart may return a
 * different instance, so its result must replace the old variable or the checks would look at the
 * store from before the restart. The dirty-flag test is the exception: it stays on one instance
 * and calls Commit itself.
 */
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>
/// KindsAndTypes enumerates these members by reflection, so a new one joins its rules unasked,
/// while Kinds and the dirty-flag rows name theirs by hand. Open treats anything but Memory as a
/// file store.
/// </summary>
public enum StoreKind
{
    /// <summary>The plain in-memory map.</summary>
    Memory,
    /// <summary>The file store, read back in the same instance.</summary>
    File,
    /// <summary>The file store, committed and read back by a new instance, as after a restart.</summary>
    FileRestarted,
}

/// <summary>
/// The read/write rules every store follows. Each rule runs against the memory map, the file store
/// live, and the file store after a restart, so a rule that holds in memory but is lost on disk
/// (or the other way round) shows up as a failing row.
/// </summary>
public sealed class PreferenceStoreRulesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each row, so rows never share a folder. Within
    /// a row the path stays fixed, which is how a reopened store finds the earlier save.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<StoreKind> Kinds => new() { StoreKind.Memory, StoreKind.File, StoreKind.FileRestarted };

    /// <summary>
    /// Pairs each kind with each stored type, so a rule about types runs on disk as well as in
    /// memory.
    /// </summary>
    public static TheoryData<StoreKind, PrefType> KindsAndTypes()
    {
        var data = new TheoryData<StoreKind, PrefType>();
        foreach (var kind in Enum.GetValues<StoreKind>())
            foreach (var type in Enum.GetValues<PrefType>())
                data.Add(kind, type);
        return data;
    }

    /// <summary>
    /// File and FileRestarted open identically; they part ways only in Restart.
    /// </summary>
    private IPreferenceStore Open(StoreKind kind) =>
        kind == StoreKind.Memory ? new MemoryPreferenceStore() : new FilePreferenceStore(_dir.Path, _log);

    /// <summary>For <see cref="StoreKind.FileRestarted"/>, commits and reopens; otherwise the same store.</summary>
    private IPreferenceStore Restart(StoreKind kind, IPreferenceStore store)
    {
        // Commit runs for the other kinds too, so a rule must also hold across a plain commit. For
        // FileRestarted it has to come first, because the new instance knows only what reached the
        // disk.
        store.Commit();
        return kind == StoreKind.FileRestarted ? new FilePreferenceStore(_dir.Path, _log) : store;
    }

    /// <summary>
    /// The tests compare against these exact values, so change both together. None is a zero value
    /// or a default used by the tests, and 4.25 is exact in binary, so plain equality works.
    /// </summary>
    private static void Write(IPreferenceStore store, string key, PrefType type)
    {
        switch (type)
        {
            case PrefType.Int: store.SetInt(key, 42); break;
            case PrefType.Float: store.SetFloat(key, 4.25f); break;
            default: store.SetString(key, "forty-two"); break;
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_read_as_zero_or_the_given_default(StoreKind kind)
    {
        var store = Open(kind);
        // An unrelated entry gives the restart a real save to load, so the missing key is absent
        // from a store that holds something.
        store.SetInt("other", 1);
        store = Restart(kind, store);

        Assert.False(store.HasKey("missing"));
        Assert.Null(store.TypeOf("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        // Comparing bits demands positive zero; -0 would pass an ordinary float comparison.
        Assert.Equal(0u, StoreAssert.Bits(store.GetFloat("missing")));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-7, store.GetInt("missing", -7));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
    }

    [Theory, MemberData(nameof(KindsAndTypes))]
    public void Reading_through_another_type_gives_the_default(StoreKind kind, PrefType written)
    {
        var store = Open(kind);
        Write(store, "k", written);
        store = Restart(kind, store);

        // Exactly one of the three reads finds its type. With a float written, they give -1, 4.25
        // and "dflt": nothing is converted.
        Assert.Equal(written == PrefType.Int ? 42 : -1, store.GetInt("k", -1));
        Assert.Equal(written == PrefType.Float ? 4.25f : -1.5f, store.GetFloat("k", -1.5f));
        Assert.Equal(written == PrefType.String ? "forty-two" : "dflt", store.GetString("k", "dflt"));
        // The no-default overloads fall back to the zero values.
        if (written != PrefType.Int) Assert.Equal(0, store.GetInt("k"));
        if (written != PrefType.String) Assert.Equal("", store.GetString("k"));
        // The mismatched reads above must leave the entry and its type in place.
        Assert.True(store.HasKey("k"));
        Assert.Equal(written, store.TypeOf("k"));
    }

    [Theory, MemberData(nameof(KindsAndTypes))]
    public void A_zero_value_is_still_a_key(StoreKind kind, PrefType type)
    {
        var store = Open(kind);
        switch (type)
        {
            case PrefType.Int: store.SetInt("zero", 0); break;
            case PrefType.Float: store.SetFloat("zero", 0f); break;
            default: store.SetString("zero", ""); break;
        }
        // A store that skipped zero or empty values when saving would lose the key here.
        store = Restart(kind, store);

        Assert.True(store.HasKey("zero"));
        Assert.Equal(type, store.TypeOf("zero"));
        Assert.Equal(["zero"], store.Keys);
        // The stored zero wins over the caller's default.
        switch (type)
        {
            case PrefType.Int: Assert.Equal(0, store.GetInt("zero", 99)); break;
            case PrefType.Float: Assert.Equal(0f, store.GetFloat("zero", 99f)); break;
            default: Assert.Equal("", store.GetString("zero", "99")); break;
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(StoreKind kind)
    {
        var store = Open(kind);
        store.SetInt("0HScore", 100);
        store.SetInt("0hscore", 7);
        store = Restart(kind, store);

        Assert.Equal(100, store.GetInt("0HScore"));
        Assert.Equal(7, store.GetInt("0hscore"));
        // A third casing that was never written must not match either entry.
        Assert.False(store.HasKey("0HSCORE"));
        // Ordinal order puts 'H' (0x48) before 'h' (0x68).
        Assert.Equal(["0HScore", "0hscore"], store.Keys);

        // Deleting has to respect case as well, or the other score would go with it.
        store.DeleteKey("0hscore");
        store = Restart(kind, store);
        Assert.Equal(["0HScore"], store.Keys);
        Assert.Equal(100, store.GetInt("0HScore"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void The_empty_key_and_empty_values_are_ordinary(StoreKind kind)
    {
        var store = Open(kind);
        store.SetString("", "under the empty key");
        store.SetString("blank", "");
        store = Restart(kind, store);

        Assert.True(store.HasKey(""));
        Assert.Equal("under the empty key", store.GetString(""));
        Assert.Equal("", store.GetString("blank", "not this"));
        Assert.Equal(["", "blank"], store.Keys);

        // Replaces text with an integer under the empty key, so the type must change along with
        // the value.
        store.SetInt("", -3);
        store = Restart(kind, store);
        Assert.Equal(PrefType.Int, store.TypeOf(""));
        Assert.Equal(-3, store.GetInt(""));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeleteKey_removes_only_that_key(StoreKind kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store = Restart(kind, store);

        store.DeleteKey("b");
        store.DeleteKey("never-there");
        store = Restart(kind, store);

        Assert.False(store.HasKey("b"));
        // Getting the caller's 9 back, not the stored 2, shows the value is gone as well as the
        // key.
        Assert.Equal(9f, store.GetFloat("b", 9f));
        Assert.Equal(["a", "c"], store.Keys);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("3", store.GetString("c"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeleteAll_empties_the_store_and_it_stays_usable(StoreKind kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store = Restart(kind, store);

        store.DeleteAll();
        // An empty map is still a change to save: if the commit skipped it, the reopened store
        // would bring back "a" and "b".
        store = Restart(kind, store);
        Assert.Empty(store.Keys);
        Assert.False(store.HasKey("a"));

        store.SetFloat("c", 1.5f);
        store = Restart(kind, store);
        Assert.Equal(["c"], store.Keys);
        Assert.Equal(1.5f, store.GetFloat("c"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Overwriting_with_another_type_replaces_the_value(StoreKind kind)
    {
        var store = Open(kind);
        // Walks through five different type changes, such as Int to String and Float to Int.
        PrefType[] sequence = [PrefType.Int, PrefType.String, PrefType.Float, PrefType.Int, PrefType.Float, PrefType.String];
        foreach (var type in sequence)
        {
            Write(store, "k", type);
            // Restarting inside the loop makes each replacement the one loaded from disk, not just
            // the last.
            store = Restart(kind, store);
            Assert.Equal(type, store.TypeOf("k"));
            Assert.Equal(["k"], store.Keys);
            Assert.Equal(type == PrefType.Int ? 42 : -1, store.GetInt("k", -1));
            Assert.Equal(type == PrefType.String ? "forty-two" : "-", store.GetString("k", "-"));
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_is_an_ordinal_snapshot(StoreKind kind)
    {
        var store = Open(kind);
        foreach (var key in new[] { "b", "B", "a", "", "ä", "a0", "A" }) store.SetInt(key, 1);
        store = Restart(kind, store);

        var snapshot = store.Keys;
        // Ordinal order compares character codes: the empty key first, capitals before small
        // letters, "a" before its extension "a0", and "ä" (U+00E4) last. A culture-aware sort
        // would mix the cases.
        Assert.Equal(["", "A", "B", "a", "a0", "b", "ä"], snapshot);
        store.SetInt("z", 1);
        store.DeleteKey("a");
        Assert.Equal(7, snapshot.Count);
    }

    /// <summary>
    /// FileRestarted would only repeat the File row, since nothing here calls Restart.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Memory)]
    [InlineData(StoreKind.File)]
    public void Only_real_changes_make_the_store_dirty(StoreKind kind)
    {
        var store = Open(kind);
        Assert.False(store.IsDirty);
        store.SetInt("i", 5);
        store.SetFloat("f", 0f);
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "x");
        Assert.True(store.IsDirty);
        // Each commit clears the flag, so the next check answers for the writes after it alone.
        store.Commit();
        Assert.False(store.IsDirty);

        // Same values again, deleting what is not there, clearing nothing: nothing to save.
        store.SetInt("i", 5);
        store.SetFloat("f", 0f);
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "x");
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        // -0 equals 0 and one NaN equals another as floats, but they are different values to keep.
        store.SetFloat("f", -0f);
        Assert.True(store.IsDirty);
        // Only the sign bit is set, which is the pattern of -0.
        Assert.Equal(0x80000000u, StoreAssert.Bits(store.GetFloat("f")));
        store.Commit();
        store.SetFloat("nan", BitConverter.Int32BitsToSingle(0x7FC0_0001));
        Assert.True(store.IsDirty);
        Assert.Equal(0x7FC0_0001u, StoreAssert.Bits(store.GetFloat("nan")));
        store.Commit();
        // The number is still zero, but the type goes from Float to Int, and that alone counts as
        // a change.
        store.SetInt("f", 0);
        Assert.True(store.IsDirty);
        store.Commit();

        store.DeleteAll();
        Assert.True(store.IsDirty);
        store.Commit();
        // The store is already empty, so clearing it again leaves nothing to save.
        store.DeleteAll();
        Assert.False(store.IsDirty);
    }
}
