/*
 * Checks that the static Preferences class passes its calls to the store chosen with UseStore, and
 * how it treats nulls. That store is shared by the whole process, so the constructor and Dispose
 * each install a fresh memory store, and the "Engine" collection keeps these tests from
 * overlapping others in it.
 */
namespace Engine.Tests.Storage;

[Collection("Engine")]
public sealed class PreferencesFacadeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public PreferencesFacadeTests() => Preferences.UseStore(new MemoryPreferencesStore());

    public void Dispose()
    {
        // Swapped before the folder goes, so Preferences no longer holds a file store whose path
        // lies in a deleted folder.
        Preferences.UseStore(new MemoryPreferencesStore());
        temp.Dispose();
    }

    [Fact]
    public void Facade_UsesTheChosenStoreWithDefaults()
    {
        var store = new MemoryPreferencesStore();
        Preferences.UseStore(store);
        Assert.Same(store, Preferences.Store);

        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.Equal(0f, Preferences.GetFloat("a"));
        Assert.Equal("", Preferences.GetString("a"));
        Preferences.SetInt("a", 4);
        Preferences.SetFloat("b", 1.5f);
        Preferences.SetString("c", "s");
        // Read from the store itself, which proves the write went through the facade.
        Assert.Equal(4, store.GetInt("a", 0));
        Assert.Equal(1.5f, Preferences.GetFloat("b", 0f));
        // "b" holds a float, so the int read gives the passed default.
        Assert.Equal(9, Preferences.GetInt("b", 9));
        Assert.True(Preferences.HasKey("c"));
        Preferences.DeleteKey("c");
        Assert.False(Preferences.HasKey("c"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void NullKeysAndValues_AreLoggedNoOps()
    {
        using var log = new LogCapture();
        Preferences.SetInt(null!, 1);
        Preferences.SetString("k", null!);
        Assert.Equal(3, Preferences.GetInt(null!, 3));
        Assert.False(Preferences.HasKey(null!));
        Assert.False(Preferences.HasKey("k"));

        var before = Preferences.Store;
        Preferences.UseStore(null!);
        Assert.Same(before, Preferences.Store);
        // The five are SetInt, GetInt and HasKey with a null key, SetString with a null value, and
        // UseStore with null; HasKey("k") adds none.
        Assert.Equal(5, log.Find(LogLevel.Warning, "Preferences.").Count(m => m.Contains("null", StringComparison.Ordinal)));
    }

    [Fact]
    public void Flush_SavesTheFileStore()
    {
        var path = temp.File("prefs.json");
        Preferences.UseStore(new FilePreferencesStore(path));
        Preferences.SetFloat("volume", 0.3f);
        Assert.False(File.Exists(path));

        Preferences.Flush();

        Assert.Equal(0.3f, new FilePreferencesStore(path).GetFloat("volume", 0f));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
