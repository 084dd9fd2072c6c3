namespace Hollowhouse.Engine.Core;

/// <summary>
/// The 32 named layers. Names come from content/layers.json when the game loads it;
/// until then this default table stands. Masks are bit sets of layer numbers.
/// </summary>
public static class Layers
{
    static readonly string[] names = new string[32];

    static Layers() => SetNames(DefaultNames);

    public static readonly IReadOnlyDictionary<int, string> DefaultNames = new Dictionary<int, string>
    {
        [0] = "Default", [1] = "TransparentFX", [2] = "Ignore Raycast", [4] = "Water", [5] = "UI",
        [8] = "Player", [9] = "Enemy", [10] = "Ground", [11] = "Props", [12] = "Doors", [13] = "Triggers", [14] = "Walls",
    };

    public const int AllLayers = ~0;

    public static void SetNames(IReadOnlyDictionary<int, string> table)
    {
        Array.Clear(names);
        foreach (var (index, name) in table)
            if (index is >= 0 and < 32) names[index] = name;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
