/*
 * Times one 1/60 s frame of a world built in code rather than loaded from a level file. Setup
 * creates the HUD elements, wires them to the rules, game manager, fader, blood overlay and death
 * camera, and runs ten frames. Only then does it start a hint, a day display and a hit on the
 * player, so the measured frames find those effects under way. LevelFrame sends the description
 * again and steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// The level's own per-frame work: rules, HUD with a hint and an aimed description, the
/// fader mid-sequence, the blood overlay mid-fade and the death camera turning.
/// </summary>
[MemoryDiagnoser]
public class LevelFlowBenchmarks
{
    GameHost host = null!;
    GameManagerController gameManager = null!;
    ScreenFaderController fader = null!;
    BloodScreenController blood = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 1 });
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Canvas>();
        // Each text sits on an object of its own under the canvas, so a controller can be added
        // beside it, as the objective bar is below.
        Text AddText(string name) { var element = new SceneObject(name); element.Transform.SetParent(canvas.Transform, false); return element.AddComponent<Text>(); }
        Image AddImage(string name) { var element = new SceneObject(name); element.Transform.SetParent(canvas.Transform, false); return element.AddComponent<Image>(); }

        var rules = new SceneObject("Rules").AddComponent<HideAndSeekGameTemplate>();
        rules.objectiveFieldsGroups = [new HideAndSeekGameTemplate.ObjectiveFieldsGroup { description = "Find the key", itemLabel = "Key" }];
        gameManager = new SceneObject("GameManager").AddComponent<GameManagerController>();
        gameManager.m_HintText = AddText("Hint");
        gameManager.m_DescriptionText = AddText("Description");
        gameManager.lifeText = AddText("Life");
        gameManager.bulletCounterText = AddText("Bullets");
        gameManager.PVSO = new PersistentValues_SO { DIFFICULTY = 1 };
        var bar = AddText("Objective").SceneObject.AddComponent<ObjectiveBarController>();
        bar.objectiveDisplayText = bar.SceneObject.GetComponent<Text>();
        var faderImage = AddImage("Fader");
        fader = faderImage.SceneObject.AddComponent<ScreenFaderController>();
        fader.m_Fader = faderImage;
        fader.m_DisplayText = AddText("Nights");
        fader.m_FaderColor = Color.Black;
        fader.m_FadedColor = Color.Clear;
        // Far longer than the run of measured frames, so the sequence started by DisplayDay is
        // still going in the last of them.
        fader.m_MaxAnimationTime = 1e6f;
        fader.m_MaxDisplayTime = 1e6f;
        var bloodImage = AddImage("Blood");
        blood = bloodImage.SceneObject.AddComponent<BloodScreenController>();
        blood.bloodScreenGraphic = bloodImage;
        // With no time spent fresh, the overlay goes straight to its fade, which the next value
        // stretches over the whole run.
        blood.maxFreshBloodScreenTime = 0f;
        blood.maxFadeAnimationTime = 1e6f;
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.AddComponent<PlayerStatsController>();
        new SceneObject("Camera") { Tag = Tags.MainCamera }.Transform.SetParent(player.Transform, false);
        var deathCam = new SceneObject("DeathCam");
        var deathCamController = deathCam.AddComponent<DeathCamController>();
        var head = new SceneObject("Head");
        // Set apart from the death camera, so that the camera has a direction to turn towards.
        head.Transform.Position = new Vector3(1, 2, 3);
        deathCamController.enemyHead = head;
        rules.deathCam = deathCam;
        host.RunFrames(10);

        gameManager.DisplayHintText("A locked door");
        fader.DisplayDay(2);
        blood.ReceivePlayerDamage(40);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void LevelFrame()
    {
        // Sent before each step, as when the player keeps aiming at an item, so the cost of the
        // call is part of the frame.
        gameManager.DisplayDescriptionText("Red Key");
        host.Step(1f / 60f);
    }
}
