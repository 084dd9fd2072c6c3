using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// Marks a panel that holds the keyboard focus while it is open: the menu keys reach only
/// its own widgets (a pause panel over the HUD's buttons). The last one opened wins.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    internal long OpenedInFrame;

    protected internal override void OnEnable() => OpenedInFrame = World.Time.FrameCount;
}
