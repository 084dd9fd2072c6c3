using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Game.Props;

/// <summary>
/// Writes a sequence lock's drawn code in the world, once the lock has drawn it: the
/// level's way of telling the player the digits.
/// </summary>
public class SequenceLockDisplayController : Behaviour, IAuthoringChecks
{
    public SequenceLockObjectController? sequenceLock;
    public WorldText? codeText;
    bool shown;

    protected override void OnFrame()
    {
        if (shown || sequenceLock == null || codeText == null || sequenceLock.RequestedKeyValue.Length == 0) return;
        codeText.SetText(sequenceLock.RequestedKeyValue);
        shown = true;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (sequenceLock == null) report.Error(this, nameof(sequenceLock), "needs the sequence lock whose code it shows");
        if (codeText == null) report.Error(this, nameof(codeText), "needs the WorldText the code is written on");
    }
}
