using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;

namespace Hollowhouse.Game.Player;

/// <summary>
/// A look pad that turns nothing itself: the swipe of a finger on the right half of the
/// screen is published as two named virtual axes for whatever reads them.
/// </summary>
public class HalfScreenTouchpad : Behaviour, IAuthoringChecks
{
    public string horizontalAxisName = "";
    public string verticalAxisName = "";
    int m_RightFingerId = -1;
    float m_HalfScreenWidth;
    // The axes are named in the virtual input layer; the handle is the registered name.
    string? m_HorizontalVirtualAxis;
    string? m_VerticalVirtualAxis;
    public float m_SwipeSensitivity = 20f;
    Vector2 m_SwipeInput;

    public int RightFingerId => m_RightFingerId;

    protected override void OnEnable()
    {
        var input = World.Input;
        input.RegisterAxis(horizontalAxisName);
        input.RegisterAxis(verticalAxisName);
        m_HorizontalVirtualAxis = horizontalAxisName;
        m_VerticalVirtualAxis = verticalAxisName;
    }

    protected override void OnFirstFrame()
    {
        m_RightFingerId = -1;
        m_HalfScreenWidth = RightHalfTouchScan.HalfScreenWidth();
    }

    protected override void OnFrame()
    {
        RightHalfTouchScan.Run(ref m_RightFingerId, ref m_SwipeInput, m_HalfScreenWidth, m_SwipeSensitivity, null, "", "");
        // Without a finger the axes keep the last value written.
        if (m_RightFingerId == -1 || m_HorizontalVirtualAxis == null || m_VerticalVirtualAxis == null) return;
        World.Input.SetAxis(m_HorizontalVirtualAxis, m_SwipeInput.X);
        World.Input.SetAxis(m_VerticalVirtualAxis, m_SwipeInput.Y);
    }

    protected override void OnDisable()
    {
        var input = World.Input;
        if (input.AxisExists(horizontalAxisName)) input.UnregisterAxis(horizontalAxisName);
        if (input.AxisExists(verticalAxisName)) input.UnregisterAxis(verticalAxisName);
        m_HorizontalVirtualAxis = m_VerticalVirtualAxis = null;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(horizontalAxisName)) report.Error(this, nameof(horizontalAxisName), "needs an axis name");
        if (string.IsNullOrEmpty(verticalAxisName)) report.Error(this, nameof(verticalAxisName), "needs an axis name");
        else if (verticalAxisName == horizontalAxisName)
            report.Error(this, nameof(verticalAxisName), $"is the same axis as {nameof(horizontalAxisName)} (\"{verticalAxisName}\")");
    }
}
