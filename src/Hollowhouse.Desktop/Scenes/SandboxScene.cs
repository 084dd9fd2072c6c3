namespace Hollowhouse.Desktop.Scenes;

/// <summary>The house the window tests and the drawing budget use: content/scenes/SandboxHouse.scene.json.</summary>
public static class SandboxScene
{
    public const string Name = "SandboxHouse";
}
