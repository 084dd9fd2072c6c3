using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>The objective banner: slides in with a new objective and out again 3 s later.</summary>
public class ObjectiveBarController : Behaviour, IAuthoringChecks
{
    public static ObjectiveBarController? Instance;

    public Text? objectiveDisplayText;
    Animator? anim;

    protected override void OnCreate()
    {
        SingletonRegistration.RegisterIfNone(ref Instance, this);
        anim = GetComponent<Animator>();
    }

    public void DisplayDescription(string newObjectiveText)
    {
        if (objectiveDisplayText != null) objectiveDisplayText.Content = newObjectiveText;
        SetDisplaying(true);
        Schedule(nameof(HideDescription), 3f);
    }

    public void HideDescription() => SetDisplaying(false);

    /// <summary>Whether the bar is in (its "Displaying" parameter).</summary>
    public bool IsDisplaying { get; private set; }

    void SetDisplaying(bool displaying)
    {
        IsDisplaying = displaying;
        anim?.SetBool("Displaying", displaying);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (objectiveDisplayText == null) report.Error(this, nameof(objectiveDisplayText), "The objective line is not set.");
    }
}
