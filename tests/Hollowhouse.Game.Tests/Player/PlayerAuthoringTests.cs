/*
 * Checks that the components of a player report a wiring or value mistake against the field that
 * holds it. A case builds a sound player in a fresh world, applies one fault, runs the authoring
 * checks of the components found there, inactive ones included, and compares the "Component.Field"
 * names with the expected text. The unbroken player must yield no names, so a name in the other
 * cases can be put down to its fault.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerAuthoringTests
{
    static List<string> Problems(Action<PlayerRig> breakIt)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        // Scene objects are created without naming a world, so this one has to be current before
        // the player is built.
        host.World.MakeCurrent();
        var player = PlayerRig.Create(PlayerRig.OnFloor);
        breakIt(player);
        var report = new AuthoringReport(host.World);
        var checks = new List<IAuthoringChecks>();
        host.World.FindComponents(checks, includeInactive: true);
        foreach (var check in checks) check.CheckAuthoring(report);
        // Made into a list at once, so the names are read before the host is disposed on return.
        return report.Problems.Select(p => $"{p.Component.GetType().Name}.{p.Field}").ToList();
    }

    /// <summary>
    /// The expected text is the whole joined list in report order, so an extra problem fails a case
    /// too. Nothing after the dot means a problem that names no field.
    /// </summary>
    public static TheoryData<string, Action<PlayerRig>> Faults => new()
    {
        { "PlayerMovementController.m_Gravity", p => p.Movement.m_Gravity = 9.81f },
        { "PlayerMovementController.m_GroundMask", p => p.Movement.m_GroundMask |= 1 << PlayerRig.PlayerLayer },
        { "PlayerMovementController.ceilingLayerMask", p => p.Movement.ceilingLayerMask |= 1 << PlayerRig.PlayerLayer },
        { "PlayerMovementController.m_CrouchHeight", p => p.Movement.m_CrouchHeight = 0f },
        { "PlayerMovementController.m_CrouchHeight", p => p.Movement.m_CrouchHeight = 2.5f },
        { "PlayerMovementController.time2TriggerFootstepEvents", p => p.Movement.time2TriggerFootstepEvents = 0f },
        { "PlayerMovementController.m_GroundCheck", p => p.Movement.m_GroundCheck = null },
        { "PlayerMovementController.", p => p.Body.Tag = "Untagged" },
        { "PlayerCameraLook.m_PlayerBody", p => p.Look.m_PlayerBody = p.Holder.Transform },
        { "PlayerInteractionController., PlayerCameraLook.", p => p.Camera.Tag = "Untagged" },
        { "PlayerInteractionController.layerMask", p => p.Hands.layerMask |= 1 << PlayerRig.PlayerLayer },
        { "PlayerInteractionController.m_ObjectReleaserBottom", p => p.Hands.m_ObjectReleaserBottom = null },
        { "MobileRigController.m_InteractImage", p => p.InteractImage.Sprite = "door" },
        { "MobileRigController.m_DropItemButton", p => p.MobileRig.m_DropItemButton = null },
    };

    [Fact]
    public void A_well_built_player_reports_nothing() => Assert.Empty(Problems(_ => { }));

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_invariant_is_reported_on_its_field(string expected, Action<PlayerRig> breakIt) =>
        Assert.Equal(expected, string.Join(", ", Problems(breakIt)));
}
