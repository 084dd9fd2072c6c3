using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The objective banner: slides in with a new objective and out again 3 s later. The
/// slide is its animator's (the HUD's uses content/data/animators/objective_bar.animator.json),
/// driven by the bool "Displaying".
/// </summary>
public class ObjectiveBarController : Behaviour, IAuthoringChecks
{
    public const string DisplayingParameter = "Displaying";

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
        anim?.SetBool(DisplayingParameter, displaying);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (objectiveDisplayText == null) report.Error(this, nameof(objectiveDisplayText), "The objective line is not set.");
        var animator = GetComponent<Animator>();
        if (animator?.Controller == null)
            report.Error(this, "", "The bar needs an Animator with a controller on its own object, or it never slides in.");
        else if (!animator.Controller.Parameters.Any(p => p.Name == DisplayingParameter && p.Type == AnimatorParameterType.Bool))
            report.Error(this, "", $"The bar's animator '{animator.Controller.Name}' has no bool parameter \"{DisplayingParameter}\".");
    }
}
