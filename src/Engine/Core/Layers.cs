namespace Engine;

/// <summary>The 32 layer names and layer masks built from them.</summary>
public static class Layers
{
    private static readonly string[] s_Names = new string[32];
    private static ProjectSettings? s_Project;
    private static int s_DarkLayerMask;

    /// <summary>
    /// The engine's built-in layers, then the game's from its project settings (<see cref="ProjectSettings"/>).
    /// </summary>
    public static void ResetNames()
    {
        Array.Fill(s_Names, "");
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
        s_Project = ProjectSettings.Current;
        foreach (var (layer, name) in s_Project.m_Layers)
            if (layer is > 5 and < 32 && !string.IsNullOrEmpty(name)) s_Names[layer] = name;
        s_DarkLayerMask = 0;
        foreach (var name in s_Project.m_DarkLayers)
            if (Array.IndexOf(s_Names, name) is var i && i >= 0 && !string.IsNullOrEmpty(name)) s_DarkLayerMask |= 1 << i;
    }

    /// <summary>The table, read again when the content folder (and so the project settings) changed.</summary>
    private static string[] Names
    {
        get
        {
            if (!ReferenceEquals(s_Project, ProjectSettings.Current)) ResetNames();
            return s_Names;
        }
    }

    /// <summary>The layers the project settings name as dark.</summary>
    public static int ProjectDarkLayerMask
    {
        get
        {
            _ = Names;
            return s_DarkLayerMask;
        }
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && !string.IsNullOrEmpty(name) ? i : -1;

    /// <summary>Names a layer until the table is read again (another content folder).</summary>
    public static void SetName(int layer, string name) => Names[layer] = name;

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
