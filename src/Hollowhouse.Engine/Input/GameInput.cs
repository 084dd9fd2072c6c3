/*
 * Forwards each read to the VirtualInput of the current world and keeps no state; writing goes
 * through that object itself.
 */
namespace Hollowhouse.Engine.Input;

/// <summary>The current world's virtual input, for game code.</summary>
public static class GameInput
{
    /// <summary>
    /// Looked up on every call, so reads follow whichever world is current at that moment.
    /// </summary>
    static VirtualInput Current => Core.GameWorld.Current.Input;
    public static float GetAxis(string name) => Current.GetAxis(name);
    public static bool GetButton(string name) => Current.GetButton(name);
    public static bool GetButtonDown(string name) => Current.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Current.GetButtonUp(name);
    public static int TouchCount => Current.TouchCount;
    public static Touch GetTouch(int index) => Current.GetTouch(index);
    public static int ScreenWidth => Current.ScreenWidth;
    public static int ScreenHeight => Current.ScreenHeight;
}
