/*
 * Runs the same checks on each kind of store. A test asks Make for a store and a function, writes
 * to the store, then calls the function to get the one to read from. For the reopened kind that
 * call closes the store and opens the same path again, so writes must come first and the old
 * variable must not be used afterwards.
 */
namespace Busway.Platform.Tests.Store;

/// <summary>
/// What every preference store promises, checked on the memory store and on the file store (the file
/// store both live and after closing and reopening, so the disk keeps the types too).
/// </summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The store now open, replaced on each reopening and null for the memory kind.
    /// </summary>
    private SqlitePreferenceStore? _file;

    public void Dispose()
    {
        // Closed before its folder is deleted, so the database file is no longer in use.
        _file?.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "memory", "file", "file reopened" };

    /// <summary>Makes a store of the kind; <paramref name="afterWrites"/> gives the store to read from.</summary>
    private (IPreferenceStore write, Func<IPreferenceStore> afterWrites) Make(string kind)
    {
        if (kind == "memory")
        {
            var memory = new MemoryPreferenceStore();
            return (memory, () => memory);
        }
        var path = _folder.File("prefs.db");
        _file = new SqlitePreferenceStore(path);
        if (kind == "file") return (_file, () => _file);
        // Works on the field and not on a local, so a second call closes the store that the first
        // call opened.
        return (_file, () =>
        {
            _file.Dispose();
            _file = new SqlitePreferenceStore(path);
            return _file;
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_value_read_as_another_type_gives_the_default(string kind)
    {
        var (store, reopen) = Make(kind);
        store.SetInt("int", 5);
        store.SetFloat("float", 2.5f);
        // Text that looks like a number: if the type were lost on disk, "007" could come back as
        // 7.
        store.SetString("digits", "007");
        store.SetString("real text", "12.50");

        var s = reopen();
        Assert.Equal(5, s.GetInt("int", -1));
        // Not even a whole number is widened to a float; a different type counts as absent.
        Assert.Equal(-1f, s.GetFloat("int", -1f));
        Assert.Equal("d", s.GetString("int", "d"));

        Assert.Equal(2.5f, s.GetFloat("float", -1f));
        Assert.Equal(-1, s.GetInt("float", -1));
        Assert.Equal("d", s.GetString("float", "d"));

        Assert.Equal("007", s.GetString("digits", "d"));
        Assert.Equal(-1, s.GetInt("digits", -1));
        Assert.Equal(-1f, s.GetFloat("real text", -1f));

        Assert.Equal(42, s.GetInt("absent", 42));
        Assert.Equal(4.2f, s.GetFloat("absent", 4.2f));
        Assert.Equal("none", s.GetString("absent", "none"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_keys_held_are_listed_as_a_copy_that_later_changes_leave_alone(string kind)
    {
        var (store, reopen) = Make(kind);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);
        store.DeleteKey("b");

        var s = reopen();
        var keys = s.AllKeys();
        // Sorted before comparing, because the order of the keys is not part of the promise.
        Assert.Equal(["a", "c"], keys.Order(StringComparer.Ordinal));
        foreach (var k in keys) s.DeleteKey(k);   // deleting while walking the list is safe: it is a copy
        Assert.Empty(s.AllKeys());
        // The list taken earlier still holds both keys after the store has been emptied.
        Assert.Equal(["a", "c"], keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_write_of_another_type_replaces_the_value_and_its_type(string kind)
    {
        var (store, reopen) = Make(kind);
        // One key goes from number to text and the other from one number type to another; the old
        // value must not stay readable under its old type.
        store.SetInt("k", 7);
        store.SetString("k", "seven");
        store.SetFloat("j", 1.5f);
        store.SetInt("j", 3);

        var s = reopen();
        Assert.Equal("seven", s.GetString("k", ""));
        Assert.Equal(0, s.GetInt("k", 0));
        Assert.Equal(3, s.GetInt("j", 0));
        Assert.Equal(0f, s.GetFloat("j", 0f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HasKey_DeleteKey_and_DeleteAll(string kind)
    {
        var (store, reopen) = Make(kind);
        store.SetInt("kept", 1);
        store.SetString("gone", "x");
        // Zeros are stored on purpose: a key holding 0 must still count as present.
        store.SetFloat("also kept", 0f);
        store.SetInt("wiped later", 0);
        store.DeleteKey("gone");
        // Deleting a key that was never set must pass without an error.
        store.DeleteKey("never there");

        var s = reopen();
        Assert.True(s.HasKey("kept"));
        Assert.True(s.HasKey("also kept"));
        Assert.True(s.HasKey("wiped later"));
        Assert.False(s.HasKey("gone"));
        Assert.False(s.HasKey("never there"));
        Assert.Equal("default", s.GetString("gone", "default"));

        s.DeleteAll();
        s.SetInt("after wipe", 9);
        // Reopened once more so that the wipe and the write after it are read back from disk.
        if (kind == "file reopened") s = reopen();
        Assert.False(s.HasKey("kept"));
        Assert.False(s.HasKey("also kept"));
        Assert.Equal(9, s.GetInt("after wipe", 0));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Null_keys_and_null_strings_are_refused(string kind)
    {
        var (store, _) = Make(kind);
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!, 1));
        // The refused write must leave no key behind.
        Assert.False(store.HasKey("k"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_batch_keeps_all_its_writes_or_none(string kind)
    {
        var (store, reopen) = Make(kind);
        store.SetInt("coins", 500);
        // Spends 300 of 500, leaving 200. The inner batch must join the outer one instead of
        // failing, as a purchase made of smaller batched steps would need.
        store.Batch(() =>
        {
            store.SetInt("coins", store.GetInt("coins") - 300);
            store.Batch(() => store.SetInt("owned 2", 1));
        });
        // The batch overwrites, adds and deletes before it throws, so undoing it must cover all
        // three: coins return to 200, "owned 2" comes back and "owned 3" is absent. The exception
        // must still reach the caller with its own type.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("coins", 0);
            store.SetString("owned 3", "yes");
            store.DeleteKey("owned 2");
            throw new InvalidOperationException("the purchase was refused");
        }));

        var s = reopen();
        Assert.Equal(200, s.GetInt("coins"));
        Assert.Equal(1, s.GetInt("owned 2"));
        Assert.False(s.HasKey("owned 3"));
    }
}
