namespace Hollowhouse.Engine.Input;

/// <summary>
/// The device layer's controls as a menu can show and change them: every virtual input
/// with its keys and gamepad buttons, a capture that rebinds one to the next key or
/// button pressed, and the shipped defaults. Set as a world service by the window; absent
/// headless.
/// </summary>
public interface IInputRebinding
{
    /// <summary>The virtual inputs in menu order.</summary>
    IReadOnlyList<string> Inputs { get; }
    /// <summary>Its keys and mouse buttons as shown ("Space, E"); "—" for none.</summary>
    string KeysOf(string input);
    /// <summary>Its gamepad buttons or stick as shown; "—" for none.</summary>
    string GamepadOf(string input);
    /// <summary>The input waiting for a key or button press, or null.</summary>
    string? Capturing { get; }
    void BeginCapture(string input);
    void CancelCapture();
    /// <summary>What the last rebinding took from another input ("Space moved from Jump to Interact"), or "".</summary>
    string LastChange { get; }
    void RestoreDefaults();
    /// <summary>Grows on every change, so a page redraws its labels only then.</summary>
    int Version { get; }
}
