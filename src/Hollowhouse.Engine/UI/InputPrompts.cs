using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// What to call a virtual button on screen ("E" for "Interact" on a keyboard). The device
/// backend fills it from its bindings; without one (headless, a phone) a button has no name.
/// </summary>
public sealed class InputPrompts
{
    readonly Dictionary<string, string> names = new(StringComparer.Ordinal);

    public static InputPrompts Of(GameWorld world) => world.GetService(static _ => new InputPrompts());

    public void Set(string buttonName, string shownName) => names[buttonName] = shownName;

    /// <summary>The shown name, or the empty string when the button has none.</summary>
    public string NameOf(string buttonName) => names.TryGetValue(buttonName, out var name) ? name : "";
}
