using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// Text standing in the world (a code on a slate, a lock's digits, a sign): drawn on the
/// object's plane, read from in front of it, that is from where its forward points. Lines
/// are <see cref="Size"/> metres high whatever the object's scale; drawn unlit in its colour.
/// </summary>
public sealed class WorldText : Behaviour, IAuthoringChecks
{
    public string Text = "";
    /// <summary>Height of one line of text, in metres.</summary>
    public float Size = 0.2f;
    public Color Color = Color.White;
    /// <summary>Which end of the text stands at the object's position, seen by the reader.</summary>
    public TextAlignment Alignment = TextAlignment.Center;

    internal int registryIndex = -1;

    /// <summary>Shows another text (authored events and code).</summary>
    public void SetText(string text) => Text = text ?? "";

    /// <summary>Shows a number as plain decimal digits: 471 reads "471", −5 reads "-5".</summary>
    public void SetNumber(int value) => Text = value.ToString(CultureInfo.InvariantCulture);

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!(Size > 0)) report.Error(this, nameof(Size), $"a text {Size} m high is never drawn; give the line height in metres, like 0.2");
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
