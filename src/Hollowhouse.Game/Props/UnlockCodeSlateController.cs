/*
 * Writes an integer code on a WorldText, and registers itself in the static Instance on creation
 * so that other code can reach SetTextCode without a reference.
 */
using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Props.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>The scene's one slate that shows a number code (the dial box's), written in the world.</summary>
public class UnlockCodeSlateController : KeyObjectController, IAuthoringChecks
{
    public static UnlockCodeSlateController? Instance;
    public WorldText? codeText;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    public void SetTextCode(int codeValue)
    {
        // No padding is added: 42 appears as "42" and 7 as "7", so a code gets no leading zeros.
        codeText?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}", codeValue));
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (codeText == null) report.Error(this, nameof(codeText), "needs the WorldText that shows the code");
    }
}
