/*
 * Converts between a bot's command-line text and a BotChoice. TryParse matches the plain names
 * first, then takes a still bot apart into a spot and an optional crouch, and reports failure
 * through its result and error text. ToString writes a form TryParse reads again, with coordinates
 * rounded to three decimals.
 */
using System.Globalization;
using System.Numerics;

namespace Hollowhouse.Desktop.Bots;

public enum BotKind { Wander, Hide, Still, Objective }

/// <summary>A bot as the command line names it: <c>wander</c>, <c>hide</c>, <c>objective</c> or <c>still:x,y,z[,crouch]</c>.</summary>
public sealed record BotChoice(BotKind Kind, Vector3 Spot = default, bool Crouch = false)
{
    public const string Forms = "wander, hide, objective or still:x,y,z[,crouch]";

    /// <summary>
    /// Matching is case-sensitive and text must not be null. On failure choice is still a wander
    /// bot, so callers must go by the result.
    /// </summary>
    public static bool TryParse(string text, out BotChoice choice, out string error)
    {
        choice = new BotChoice(BotKind.Wander);
        error = "";
        switch (text)
        {
            case "wander": return true;
            case "hide": choice = new BotChoice(BotKind.Hide); return true;
            case "objective": choice = new BotChoice(BotKind.Objective); return true;
        }
        if (!text.StartsWith("still", StringComparison.Ordinal))
        {
            error = $"unknown bot '{text}' (one of {Forms})";
            return false;
        }
        if (!text.StartsWith("still:", StringComparison.Ordinal))
        {
            error = $"the still bot needs its spot: still:x,y,z[,crouch], not '{text}'";
            return false;
        }
        var parts = text["still:".Length..].Split(',');
        // A fourth part must be exactly "crouch": "1,2,3,crouch" passes, while "1,2,3,Crouch" and
        // "1,2,3," are refused.
        bool crouch = parts.Length == 4 && parts[3] == "crouch";
        if (parts.Length is not (3 or 4) || (parts.Length == 4 && !crouch))
        {
            error = $"still takes x,y,z and an optional ',crouch': '{text}'";
            return false;
        }
        var spot = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // The invariant culture keeps the point as decimal sign, since commas separate the
            // parts. TryParse accepts "NaN" and "Infinity", hence the finite check.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out spot[i]) || !float.IsFinite(spot[i]))
            {
                error = $"still's {"xyz"[i]} is not a number: '{parts[i]}' in '{text}'";
                return false;
            }
        }
        choice = new BotChoice(BotKind.Still, new Vector3(spot[0], spot[1], spot[2]), crouch);
        return true;
    }

    public override string ToString() => Kind switch
    {
        BotKind.Still => string.Create(CultureInfo.InvariantCulture, $"still:{Spot.X:0.###},{Spot.Y:0.###},{Spot.Z:0.###}{(Crouch ? ",crouch" : "")}"),
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
