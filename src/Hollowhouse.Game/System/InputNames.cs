/*
 * Gathers the input names as constants, so a misspelt one fails to compile; SandboxWalker passes
 * "Horizontal", "Vertical" and "Crouch" as literals with the same text.
 */
namespace Hollowhouse.Game.System;

/// <summary>The virtual input axes and buttons the components read.</summary>
public static class InputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Interact = "Interact";
    public const string DropItem = "DropItem";
    public const string Fire1 = "Fire1";
    public const string Struggle = "Struggle";
}
