namespace Engine;

/// <summary>The 32 layer names and layer masks built from them.</summary>
public static class Layers
{
    private static readonly string[] s_Names = new string[32];

    static Layers() => ResetNames();

    /// <summary>The layer table the game's content is authored against.</summary>
    public static void ResetNames()
    {
        Array.Fill(s_Names, "");
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
        s_Names[6] = "Player";
        s_Names[7] = "Monster";
        s_Names[8] = "ProjectedElement";
        s_Names[9] = "Dark Room";
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] : "";

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_Names, name) is var i && !string.IsNullOrEmpty(name) ? i : -1;

    public static void SetName(int layer, string name) => s_Names[layer] = name;

    /// <summary>A mask with the named layers' bits; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Every layer but the named ones.</summary>
    public static int AllBut(params string[] names) => ~GetMask(names);

    public const int Everything = ~0;

    /// <summary>What raycasts hit by default: everything but "Ignore Raycast".</summary>
    public static int DefaultRaycastLayers => ~(1 << 2);
}
