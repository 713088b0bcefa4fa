/*
 * Runs each test twice, once per name in Kinds, against a store that Create builds behind
 * IIntStore. The assertions go through the interface alone, so both implementations must behave
 * the same. The file store lives in a temporary folder that Dispose removes; xUnit makes a new
 * instance of the class for each case, so no case sees another's keys.
 */
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>What every <see cref="IIntStore"/> promises, checked on the memory store and on the file store alike.</summary>
public sealed class StoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Any kind other than "memory" opens the file store.
    /// </summary>
    private IIntStore Create(string kind) =>
        kind == "memory" ? new MemoryIntStore() : FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, new DebugLog());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_key_reads_zero_and_is_not_held(string kind)
    {
        var store = Create(kind);

        Assert.Equal(0, store.GetInt("LevelCompleted"));
        Assert.False(store.HasKey("LevelCompleted"));
        Assert.Empty(store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_set_to_zero_is_held(string kind)
    {
        var store = Create(kind);

        // GetInt gives 0 for an absent key too, so only HasKey and Snapshot can tell a stored zero
        // from nothing.
        store.SetInt("load", 0);

        Assert.True(store.HasKey("load"));
        Assert.Equal([new("load", 0)], store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Snapshot_lists_keys_in_ordinal_order_and_is_a_copy(string kind)
    {
        var store = Create(kind);
        store.SetInt("load", 1);
        store.SetInt("LevelCompleted", 2);
        store.SetInt("a", 3);

        var snapshot = store.Snapshot();
        // Added after the snapshot was taken: a live view would show "B" in the first assertion
        // below.
        store.SetInt("B", 4);

        // Ordinal: capitals before lower case, independent of culture.
        Assert.Equal(["LevelCompleted", "a", "load"], snapshot.Select(e => e.Key));
        Assert.Equal(["B", "LevelCompleted", "a", "load"], store.Snapshot().Select(e => e.Key));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_differing_only_in_case_are_different_keys(string kind)
    {
        var store = Create(kind);
        store.SetInt("Load", 1);
        store.SetInt("load", 2);

        Assert.Equal(1, store.GetInt("Load"));
        Assert.Equal(2, store.GetInt("load"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bad_keys_are_refused(string kind)
    {
        var store = Create(kind);

        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        // A high surrogate without its partner is not valid Unicode text and has no UTF-8 form.
        Assert.Throws<ArgumentException>(() => store.SetInt("half\uD800pair", 1));
        // The refused calls must leave no entry behind.
        Assert.Empty(store.Snapshot());
    }
}
