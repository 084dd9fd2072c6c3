/*
 * Checks what the hunter, the door and the door zone report about faulty authoring. Most tests
 * build a level in code with HunterFixture, spoil one thing in it and read the reports through
 * Problems; the last two run SceneValidator over prefab files and over a scene written to a
 * temporary folder. A sound level must give no problem at all, and the broken cases lean on that:
 * exactly one problem must come back, the one for the thing spoiled.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterAuthoringTests
{
    /// <summary>
    /// Runs the checks of these three component types alone. Other components, such as the level
    /// rules, may have problems of their own, and one extra line would break the Assert.Single of
    /// the callers.
    /// </summary>
    static List<string> Problems(HunterFixture level)
    {
        var report = new AuthoringReport(level.World);
        foreach (var sceneObject in level.World.Objects)
            foreach (var component in sceneObject.Components)
                if (component is DynamicEnemyController or DoorController or DoorTriggerZoneController)
                    ((IAuthoringChecks)component).CheckAuthoring(report);
        return report.Problems.Select(p => $"{p.Component.Name}.{p.Field}: {p.Message}").ToList();
    }

    /// <summary>The usual restart of the hunt: the level's objective event calls StartPatrolling.</summary>
    static void AuthorRestart(HunterFixture level, DynamicEnemyController hunter)
    {
        var objective = new Hollowhouse.Game.Level.HideAndSeekGameTemplate.ObjectiveFieldsGroup();
        // The call is described by target object, component name and method name besides the
        // delegate that runs it; nameof keeps both names in step with a rename.
        objective.accomplishedTriggeredEvents.AddCall(new AuthoredCall(hunter.SceneObject, nameof(DynamicEnemyController),
            nameof(DynamicEnemyController.StartPatrolling), AuthoredArgument.None, _ => hunter.StartPatrolling()));
        level.Rules.objectiveFieldsGroups = [objective];
    }

    /// <summary>
    /// The baseline for the broken cases below: with nothing spoiled, nothing may be reported.
    /// </summary>
    [Fact]
    public void A_complete_hunter_in_a_complete_level_passes()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 5);
        var hunter = level.Hunter(Vector3.Zero);
        AuthorRestart(level, hunter);
        level.Door(new Vector3(-0.6f, 1.1f, 8));

        Assert.Empty(Problems(level));
    }

    /// <summary>
    /// A row is a case name, which the test compares and switches on, and a fragment of the
    /// expected message. A name that matches nothing would leave the hunter sound, and
    /// Assert.Single would fail on an empty list.
    /// </summary>
    public static TheoryData<string, string> BrokenHunters => new()
    {
        { "no restart", "no authored event calls StartPatrolling" },
        { "no agent", "needs a NavAgent" },
        { "no animator", "needs an Animator" },
        { "no head", "needs a head object" },
        { "untagged", "must be tagged \"Enemy\"" },
        { "no waypoint", "no object tagged \"Waypoint\"" },
        { "two players", "exactly one object tagged \"Player\"" },
        { "blind mask", "leaves out layer \"Player\"" },
    };

    [Theory, MemberData(nameof(BrokenHunters))]
    public void Each_broken_invariant_of_a_hunter_is_reported(string broken, string message)
    {
        using var level = new HunterFixture();
        // A missing waypoint or restart is made by not adding it, which is why neither has a case
        // in the switch; the other cases spoil a finished hunter.
        if (broken != "no waypoint") level.Waypoint(0, 5);
        var hunter = level.Hunter(Vector3.Zero);
        if (broken != "no restart") AuthorRestart(level, hunter);
        switch (broken)
        {
            case "no agent": hunter.agent = null; break;
            case "no animator": hunter.anim = null; break;
            case "no head": hunter.enemyHead = null; break;
            case "untagged": hunter.Tag = SceneObject.Untagged; break;
            case "two players": _ = new SceneObject("Twin") { Tag = "Player" }; break;
            case "blind mask": hunter.interactionFields.visibilityLayerMask = 1 << HunterFixture.WallsLayer; break;
        }

        var problems = Problems(level);
        Assert.Single(problems);
        Assert.Contains(message, problems[0]);
    }

    /// <summary>
    /// Differs from the "no restart" case in canKillPlayer: without a kill there is nothing to
    /// restart the hunt from, so the missing call is no problem.
    /// </summary>
    [Fact]
    public void A_hunter_that_cannot_kill_needs_no_restart()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 5);
        level.Hunter(Vector3.Zero, 0, h => h.detectionFields.canKillPlayer = false);

        Assert.Empty(Problems(level));
    }

    public static TheoryData<string, string> BrokenDoors => new()
    {
        { "zone without door", "needs the door it opens" },
        { "door not pointing back", "does not refer back to this zone" },
        { "zone without leaf", "needs the door leaf" },
        { "zone without volume", "needs a trigger collider" },
        { "locked door with a foreign tag", "keeps its authored tag" },
    };

    [Theory, MemberData(nameof(BrokenDoors))]
    public void Each_broken_invariant_of_a_door_or_its_zone_is_reported(string broken, string message)
    {
        using var level = new HunterFixture();
        // The tag case is about a locked door, so it alone starts KEYLOCKED.
        var (door, zone) = level.Door(new Vector3(-0.6f, 1.1f, 8), true,
            broken == "locked door with a foreign tag" ? DoorController.DOORSTATE.KEYLOCKED : DoorController.DOORSTATE.CLOSED);
        switch (broken)
        {
            case "zone without door": zone!.DC = null; break;
            // Cuts the door's side of the link; the zone still holds its door in DC.
            case "door not pointing back": door.DTZC = null; break;
            case "zone without leaf": zone!.targetDoor = null; break;
            // The collider stays but stops being a trigger, which counts as having no volume.
            case "zone without volume": zone!.SceneObject.GetComponent<Engine.Physics.Collider>()!.IsTrigger = false; break;
            case "locked door with a foreign tag": door.Tag = "Furniture"; break;
        }

        var problems = Problems(level);
        Assert.Single(problems);
        Assert.Contains(message, problems[0]);
    }

    [Fact]
    public void The_shipped_door_and_hunter_prefabs_are_sound()
    {
        var prefabs = new[] { "hunter", "door", "door_zone", "sliding_door", "crouch_zone" }
            .Select(name => Path.Combine(ContentPaths.Root, "prefabs", name + ".prefab.json"));
        var (errors, files) = SceneValidator.ValidateFiles(prefabs);

        // The count shows that the five files were really read; an empty error list alone could
        // also come from validating nothing.
        Assert.Equal(5, files);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_validator_asks_every_shipped_level_for_the_call_that_restarts_the_hunt(bool authored)
    {
        var root = Directory.CreateTempSubdirectory("hunter-content").FullName;
        try
        {
            // Lays out a small content root: the scene goes in scenes, with the prefabs and
            // animator data copied beside it, since the scene places the hunter prefab by name.
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "prefabs"));
            foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Root, "prefabs")))
                File.Copy(file, Path.Combine(root, "prefabs", Path.GetFileName(file)));
            Directory.CreateDirectory(Path.Combine(root, "data", AnimatorAssets.Folder));
            foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Data, AnimatorAssets.Folder)))
                File.Copy(file, Path.Combine(root, "data", AnimatorAssets.Folder, Path.GetFileName(file)));
            // "#hunter" points at the id given to the scene's last object. With [] the objective
            // stays, but its event calls nothing.
            string restart = authored ? """[ { "target": "#hunter", "call": "DynamicEnemyController.StartPatrolling" } ]""" : "[]";
            var scene = Path.Combine(root, "scenes", "Night.scene.json");
            // With $$ only doubled braces interpolate, so the single braces of the JSON stand as
            // they are and {{restart}} is filled in.
            File.WriteAllText(scene, $$"""
            { "name": "Night", "objects": [
                { "name": "Rules", "components": [ { "type": "HideAndSeekGameTemplate", "patrollingEnemies": [ "#hunter" ],
                    "objectiveFieldsGroups": [ { "description": "Find the key", "itemLabel": "Key", "accomplishedTriggeredEvents": {{restart}} } ] } ] },
                { "name": "Floor", "tag": "Ground", "layer": "Ground", "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },
                { "name": "Player", "tag": "Player", "layer": "Player", "children": [
                    { "name": "Body", "tag": "PlayerRB", "layer": "Player", "components": [ { "type": "CapsuleCollider" } ] },
                    { "name": "Eyes", "tag": "PlayerDetectionPoint", "position": [0, 1.5, 0] } ] },
                { "name": "Waypoint", "tag": "Waypoint", "position": [3, 0, 3] },
                { "prefab": "hunter", "id": "hunter", "position": [0, 0, -3] } ] }
            """);

            var (errors, _) = SceneValidator.ValidateFiles([scene]);

            // The rest of a real level (HUD, death camera...) is the level rules' to report.
            var hunterErrors = errors.Select(e => e.ToString()).Where(e => !e.Contains("HideAndSeekGameTemplate")).ToList();
            // The two runs differ in the restart call alone, so the one error left must be about
            // it.
            if (authored) Assert.Empty(hunterErrors);
            else Assert.Contains("no authored event calls StartPatrolling", Assert.Single(hunterErrors));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
