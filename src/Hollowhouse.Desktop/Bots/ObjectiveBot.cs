using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Plays House to win with the <see cref="Autopilot"/>: takes up whatever objective is
/// current (the nearest fuse, the screwdriver, the key behind the vent, the way out), and
/// after a catch waits for the respawn and takes it up again from where it stands. It knows
/// House's route (the vent and its duct, the gate); in another scene it only waits.
/// </summary>
public sealed class ObjectiveBot
{
    public const string SceneName = "House";
    const float Upper = 3.2f;
    static readonly Vector3 VentSpot = new(5.3f, Upper, -1.7f);
    static readonly Vector3 DuctNear = new(6, Upper, -1.6f), DuctFar = new(6, Upper, 1.5f);
    static readonly Vector3 OutsideTheFrontDoor = new(0, 0, -16.2f);

    readonly Autopilot pilot;
    /// <summary>In the study, which only the duct leads into and out of.</summary>
    bool behindTheVent;

    public ObjectiveBot(Autopilot pilot) => this.pilot = pilot;

    /// <summary>Plays until the win screen shows or the run is over.</summary>
    public void Play()
    {
        try
        {
            while (true)
            {
                if (pilot.Scene is "Win" or "Title") return;
                if (!Ready())
                {
                    // Caught or the level began again: back at the start, before the vent.
                    behindTheVent = false;
                    pilot.Frame();
                    continue;
                }
                PlayCurrentObjective(HideAndSeekGameTemplate.Instance!);
                // Whatever failed (a catch, a stall), look again next frame.
                pilot.Frame();
            }
        }
        catch (Autopilot.RunOver) { }
    }

    bool Ready() =>
        pilot.Scene == SceneName && SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance) &&
        !HideAndSeekGameTemplate.Instance!.PlayerIsDead && SceneObject.FindWithTag(Tags.Player) != null;

    void PlayCurrentObjective(HideAndSeekGameTemplate rules)
    {
        switch (rules.CurrentObjectiveIndex)
        {
            case 0:
                if (NearestFuse() is { } fuse) pilot.Fetch(fuse.SceneObject);
                break;
            case 1:
                if (Item("Screwdriver") is { } screwdriver) pilot.Fetch(screwdriver);
                break;
            case 2:
                if (!behindTheVent && !OpenVentAndCrawlIn()) return;
                if (Item("Front Door Key") is { } key) pilot.Fetch(key);
                break;
            default:
                if (behindTheVent && !Crawl(DuctFar, DuctNear)) return;
                if (!pilot.WalkTo(OutsideTheFrontDoor, seconds: 90)) return;
                if (GameWorld.Current.FindByName("GardenGate") is { } gate) pilot.Use(gate.Transform.Position);
                pilot.WaitUntil(() => pilot.Scene != SceneName, 1f);
                break;
        }
    }

    bool OpenVentAndCrawlIn()
    {
        var vent = Autopilot.Components<VentController>().FirstOrDefault();
        if (vent == null) return false;
        if (!vent.IsUnlocked)
        {
            // A catch drops what the player held: fetch the screwdriver again first.
            if (BotBody.Held != "Screwdriver" && (Item("Screwdriver") is not { } screwdriver || !pilot.Fetch(screwdriver))) return false;
            if (!pilot.WalkTo(VentSpot)) return false;
            pilot.Use(vent.Transform.Position);
            if (!pilot.WaitUntil(() => vent.IsUnlocked, 0.5f)) return false;
            pilot.Wait(1.5f);
        }
        // Hands free for the crawl.
        if (BotBody.Held.Length > 0) pilot.PressDrop();
        return Crawl(DuctNear, DuctFar);
    }

    /// <summary>Crawls the duct; true when through.</summary>
    bool Crawl(Vector3 from, Vector3 to)
    {
        if (!pilot.WalkTo(from, arriveWithin: 0.25f)) return false;
        if (!BotBody.IsCrouching) pilot.PressCrouch();
        pilot.WalkStraight(to, seconds: 6f);
        bool through = Vector3.Distance(Autopilot.Feet, to) < 0.5f;
        if (through) behindTheVent = to == DuctFar;
        if (BotBody.IsCrouching) pilot.PressCrouch();
        pilot.Wait(0.3f);
        return through;
    }

    static RetrievedObjectController? NearestFuse() =>
        Autopilot.Components<RetrievedObjectController>()
            .Where(f => f.SceneObject.ActiveInHierarchy && f.itemKeyValue == "Fuse")
            .OrderBy(f => Vector3.Distance(f.Transform.Position, Autopilot.Feet) + 6 * MathF.Abs(f.Transform.Position.Y - Autopilot.Feet.Y))
            .FirstOrDefault();

    static SceneObject? Item(string key) =>
        Autopilot.Components<KeyItemController>().FirstOrDefault(k => k.itemKeyValue == key && k.SceneObject.ActiveInHierarchy)?.SceneObject;
}
