/*
 * Each theory runs once for every name in Kinds: Make turns the name into a store, and the test
 * then talks to it only through IPreferencesStore, so one body holds all the stores to the same
 * rules. xUnit builds a new instance of the class for each case, so each case has its own folder
 * and starts without a file. The store is disposed at the end of the test, before Dispose removes
 * the folder.
 */
namespace Songstrike.Engine.Tests;

/// <summary>
/// What every preferences store promises, checked on the memory store, the SQLite store and the split store
/// alike (the split store with "k" and "b" among its settings, so both of its files are walked).
/// </summary>
public sealed class PreferencesStoreContractTests : IDisposable
{
    private readonly TempFolder folder = new();

    public static TheoryData<string> Kinds => ["memory", "sqlite", "split"];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The last arm takes "split" and would take a misspelt name too. In the split store "k" and
    /// "b" go to s.db, the other keys to p.db.
    /// </summary>
    private IPreferencesStore Make(string kind) => kind switch
    {
        "memory" => new MemoryPreferencesStore(),
        "sqlite" => SqlitePreferencesStore.Open(folder.File("p.db")),
        _ => SplitPreferencesStore.Open(folder.File("p.db"), Path.Combine(folder.Path, "config", "s.db"), new HashSet<string> { "k", "b" }),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Missing_keys_read_as_the_given_default(string kind)
    {
        using IPreferencesStore store = Make(kind);
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal(0f, store.GetFloat("a"));
        Assert.Equal("", store.GetString("a"));
        Assert.Equal("x", store.GetString("a", "x"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_holds_one_kind_and_reading_it_as_another_gives_the_default(string kind)
    {
        using IPreferencesStore store = Make(kind);
        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("d", store.GetString("k", "d"));

        // Setting a key again with another kind replaces the old value, so the 5 is gone and
        // GetInt falls back to 9.
        store.SetString("k", "five");
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.Equal("five", store.GetString("k"));

        store.SetFloat("k", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("k"));
        Assert.Equal("", store.GetString("k"));
        Assert.True(store.HasKey("k"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_key_and_delete_all_remove_values(string kind)
    {
        using IPreferencesStore store = Make(kind);
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.DeleteKey("a");
        // Deleting a key that was never set must pass quietly.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        // A store emptied by DeleteAll must still take writes.
        store.SetInt("a", 3);
        Assert.Equal(3, store.GetInt("a"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_null_text_is_stored_as_empty(string kind)
    {
        using IPreferencesStore store = Make(kind);
        store.SetString("t", null!);
        Assert.True(store.HasKey("t"));
        // The default differs from "", so a key that was dropped instead of stored would show
        // here.
        Assert.Equal("", store.GetString("t", "default"));
    }
}
