namespace Engine;

/// <summary>Preferences kept in memory only (tests, tools). <see cref="Save"/> does nothing.</summary>
public sealed class MemoryPreferencesStore : PreferencesStoreBase
{
    public override void Save()
    {
    }
}
