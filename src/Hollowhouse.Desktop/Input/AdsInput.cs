using System.Numerics;
using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// While a full-screen advertisement shows, it takes the whole input frame: the game
/// behind it gets nothing (what was held is let go when it appears, and the cursor is
/// freed so the close button can be reached). A click on the close button, once it may
/// be closed, or Enter, Esc, A or B closes it; a click anywhere else on the card is a
/// click on the advertisement.
/// </summary>
public sealed class AdsInput
{
    const int MaxPointers = 16;
    readonly int[] pressedIds = new int[MaxPointers];
    readonly bool[] pressedOnClose = new bool[MaxPointers];
    int pressedCount;
    bool intercepting;

    /// <summary>Whether the last frame went to an advertisement (a press on it is no click on the view, which would grab the cursor).</summary>
    public bool Intercepting => intercepting;

    /// <summary>True when an advertisement took the frame (the caller then applies none of it).</summary>
    public bool Intercept(InputFrame frame, GameWorld world, InputApplier applier)
    {
        if (world.FindService<IAdsService>() is not LocalAdsService { IsShowing: true } ads)
        {
            intercepting = false;
            pressedCount = 0;
            return false;
        }
        var input = world.Input;
        input.ScreenWidth = frame.ScreenWidth;
        input.ScreenHeight = frame.ScreenHeight;
        input.CursorLocked = false;
        if (!intercepting)
        {
            intercepting = true;
            applier.ReleaseAll(world);
            UINavigation.Of(world).Clear();
        }
        input.ClearTouches();
        applier.AddCanceledTouches(input, frame.ScreenHeight);

        var close = AdsLayout.CloseButton(frame.ScreenWidth, frame.ScreenHeight);
        var card = AdsLayout.Card(frame.ScreenWidth, frame.ScreenHeight);
        foreach (var pointer in frame.Pointers)
        {
            if (!pointer.ToInterface) continue;
            if (pointer.Phase == PointerPhase.Down) Press(pointer.PointerId, close.Contains(pointer.Position));
            else if (pointer.Phase == PointerPhase.Up && Release(pointer.PointerId, out bool onClose))
                Click(ads, onClose, pointer.Position, close, card);
        }
        if ((frame.Menu & (MenuCommand.Submit | MenuCommand.Cancel)) != 0) ads.Close();
        return true;
    }

    static void Click(LocalAdsService ads, bool pressedOnCloseButton, Vector2 at, UIRect close, UIRect card)
    {
        if (pressedOnCloseButton) { if (close.Contains(at)) ads.Close(); }
        else if (card.Contains(at) && !close.Contains(at)) ads.Click();
    }

    void Press(int pointerId, bool onClose)
    {
        Release(pointerId, out _);
        if (pressedCount == MaxPointers) return;
        pressedIds[pressedCount] = pointerId;
        pressedOnClose[pressedCount] = onClose;
        pressedCount++;
    }

    bool Release(int pointerId, out bool onClose)
    {
        for (int i = 0; i < pressedCount; i++)
        {
            if (pressedIds[i] != pointerId) continue;
            onClose = pressedOnClose[i];
            pressedCount--;
            pressedIds[i] = pressedIds[pressedCount];
            pressedOnClose[i] = pressedOnClose[pressedCount];
            return true;
        }
        onClose = false;
        return false;
    }
}
