namespace Engine;

/// <summary>
/// Names of the render layers (0..31) that objects sit on and that cameras and ray casts select by.
/// The engine names the usual ones and those the game's content uses: "UIEffect" (what the UI's effect
/// cameras draw), "Building" (what drops on the table hit) and "Stack_1" to "Stack_9" (the chip stacks of
/// the seats); other layers add theirs at start-up.
/// </summary>
public static class RenderLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Building = 8;
    public const int UIEffect = 9;

    /// <summary>The layer of chip stack 1; stacks 1 to 9 follow one after the other ("Stack_" + the number).</summary>
    public const int FirstStack = 10;

    private static readonly string?[] Names = new string?[32];
    private static readonly object Gate = new();

    static RenderLayers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[UIEffect] = "UIEffect";
        Names[Building] = "Building";
        for (var i = 1; i <= 9; i++) Names[FirstStack + i - 1] = "Stack_" + i;
    }

    /// <summary>Names a layer; naming a layer again replaces its name.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            for (var i = 0; i < Names.Length; i++)
                if (i != layer && Names[i] == name) throw new ArgumentException($"the layer name '{name}' is already layer {i}", nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate) return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The bit mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
            if (NameToLayer(n) is var l and >= 0)
                mask |= 1 << l;
        return mask;
    }
}
