namespace Engine;

/// <summary>The 32 named layers; the scene data may name more in free slots.</summary>
public static class Layers
{
    static readonly string?[] names = new string?[32];

    static Layers() => ResetNames();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public static void ResetNames()
    {
        Array.Clear(names);
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
    }

    internal static void CopyNames(string?[] into) => Array.Copy(names, into, 32);

    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run 0 … 31");
        names[layer] = name;
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names are an error.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"no layer named \"{n}\"");
            mask |= 1 << l;
        }
        return mask;
    }
}
