/*
 * Checks a floor trigger that gives a separate plate another material and runs an event when the
 * player walks in. The one test first lets a crate lie in the volume, which must change nothing,
 * and then walks the player in, out and in again with key input, so that a second entry can show
 * whether the swap and its event stay at one.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Hiding;

public class MaterialSwapTriggerTests
{
    [Fact]
    public void Only_the_player_walking_in_swaps_the_plate_once_and_runs_the_event_once()
    {
        using var scene = new ItemScene();
        var plate = new SceneObject("Plate").AddComponent<MeshRenderer>();
        var red = new Material { Color = new Color(1, 0, 0) };
        var green = new Material { Color = new Color(0, 1, 0) };
        plate.SetMaterial(red);
        var label = new SceneObject("Label").AddComponent<WorldText>();
        var mat = new SceneObject("Mat");
        mat.Transform.Position = new Vector3(0, 0, 2);
        var volume = mat.AddComponent<BoxCollider>();
        // A trigger, so the player can walk through it; it covers z from 1.4 to 2.6, ahead of his
        // start.
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 0.5f, 0);
        volume.Size = new Vector3(1.2f, 1, 1.2f);
        var swap = mat.AddComponent<MaterialSwapTriggerController>();
        swap.m_Renderer = plate;
        swap.m_Material = green;
        int swapped = 0;
        // Counts the runs and writes on a label, so the test sees both how often the event ran and
        // that its effect arrived.
        swap.m_SwappedEvent.AddListener(() => { swapped++; label.SetText("OPEN"); });
        // A crate resting in the volume is not the player.
        PlayerRig.Box("Crate", new Vector3(0.4f, 0.1f, 2), new Vector3(0.2f, 0.2f, 0.2f)).AddComponent<RigidBody>();
        // Gives physics a few frames to notice the crate in the volume before the plate is
        // checked.
        scene.Frames(5);
        Assert.Same(red, plate.Material);

        scene.Input.Hold(new InputFrame(Vertical: 1), 32, ItemScene.Step);
        // Backs out again, so that the next walk forward is a new entry and not a longer stay.
        scene.Input.Hold(new InputFrame(Vertical: -1), 32, ItemScene.Step);
        scene.Input.Hold(new InputFrame(Vertical: 1), 32, ItemScene.Step);

        Assert.Same(green, plate.Material);
        // The colour drawn has to follow the new material too.
        Assert.Equal(new Color(0, 1, 0), plate.DrawnColor);
        Assert.Equal((1, "OPEN"), (swapped, label.Text));
    }
}
