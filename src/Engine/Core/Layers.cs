namespace Engine;

/// <summary>The 32 object layers by name. Unknown names are defined on first use by <see cref="GetOrDefine"/>.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers() => Reset();

    public const int Default = 0;

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    /// <summary>The layer of a name, defining it in the first free slot when new (Default when full).</summary>
    public static int GetOrDefine(string name)
    {
        var found = NameToLayer(name);
        if (found >= 0) return found;
        for (var i = 8; i < Names.Length; i++)
        {
            if (Names[i] != null) continue;
            Names[i] = name;
            return i;
        }
        Log.Warning($"no free layer for {name}; using Default");
        return Default;
    }

    /// <summary>A bit mask of the named layers (unknown names are defined).</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names) mask |= 1 << GetOrDefine(n);
        return mask;
    }

    internal static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
