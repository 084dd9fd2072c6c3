using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.UI;

/// <summary>A host with one canvas and helpers to add widgets and press them at a window size.</summary>
sealed class UIFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly SceneObject Canvas;

    public UIFixture(int width = 1280, int height = 720)
    {
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Resize(width, height);
    }

    public UIInput Pointers => UIInput.Of(Host.World);

    public void Resize(int width, int height)
    {
        Host.World.Input.ScreenWidth = width;
        Host.World.Input.ScreenHeight = height;
    }

    public T Add<T>(string name, Action<T>? setup = null, SceneObject? parent = null) where T : UIElement, new()
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.SetParent((parent ?? Canvas).Transform, keepWorldPose: false);
        var element = sceneObject.AddComponent<T>();
        setup?.Invoke(element);
        return element;
    }

    public UIRect RectOf(UIElement element) => element.ComputeRect(Host.World.Input.ScreenWidth, Host.World.Input.ScreenHeight);

    /// <summary>Runs a frame the way the desktop does: the controls write their axes, then the world steps.</summary>
    public void Frame()
    {
        Pointers.WriteInput();
        Host.Step(1f / 60f);
    }

    public void Tap(Vector2 at)
    {
        Pointers.Press(0, at);
        Pointers.Release(0, at);
    }

    public void Dispose() => Host.Dispose();
}
