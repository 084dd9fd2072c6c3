/*
 * Asks the dial box for its digits each frame and writes a text only when its digit differs from
 * the last one written. At most four texts are served, one per dial index.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Game.Props;

/// <summary>Writes the digits the dial box's dials show above them, so the player reads what he turned.</summary>
public class DialBoxReadoutController : Behaviour, IAuthoringChecks
{
    public DBoxMainController? dialBox;
    public WorldText?[] digitTexts = [];
    /// <summary>
    /// No digit is -1, so the first frame writes even a 0.
    /// </summary>
    readonly int[] shown = [-1, -1, -1, -1];

    protected override void OnFrame()
    {
        if (dialBox == null) return;
        for (int i = 0; i < digitTexts.Length && i < shown.Length; i++)
        {
            int digit = dialBox.DialValue(i);
            // A missing text leaves its entry unchanged, so a text assigned later still receives
            // the current digit.
            if (digit == shown[i] || digitTexts[i] == null) continue;
            shown[i] = digit;
            digitTexts[i]!.SetNumber(digit);
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (dialBox == null) report.Error(this, nameof(dialBox), "needs the dial box whose digits it shows");
        if (digitTexts.Length == 0 || Array.IndexOf(digitTexts, null) >= 0) report.Error(this, nameof(digitTexts), "needs one WorldText per dial");
    }
}
