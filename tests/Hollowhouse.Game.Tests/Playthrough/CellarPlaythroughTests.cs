/*
 * Plays the Cellar scene through a GameHost with an Autopilot that walks, fetches and uses
 * objects, and asserts on component state after each device. The step methods from OpenCabinet to
 * FreeHostage form a chain: each starts from the state and the held item its predecessor left, and
 * checks that the objective index has risen by one. One test runs the whole chain and leaves by
 * the final door, one stops after the fuse box and gets caught, and one enters the scene through
 * the title screen. The steps share the host and the pilot, while DataAssets and the singleton
 * accessors are static, so setup and teardown must bracket each test.
 */
using System.Numerics;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.NPC;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Playthrough;

/// <summary>
/// The shipped Cellar from its file, played by the autopilot with the shipped player, HUD,
/// screens and scene list: every device of the chain solved in turn.
/// </summary>
public sealed class CellarPlaythroughTests : IDisposable
{
    /// <summary>
    /// Y of the standing points on the upper floor; the basement steps use 0 instead.
    /// </summary>
    const float Upper = 3.2f;
    readonly GameHost host;
    readonly Autopilot pilot;

    public CellarPlaythroughTests()
    {
        // Runs before the host is built and again in Dispose: DataAssets is static, and
        // StartCellar writes DIFFICULTY into one of its assets, which another test could otherwise
        // inherit.
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 11 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        pilot = new Autopilot(host);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    /// <summary>
    /// Writes the difficulty before the load, so it is in place when the scene's components start,
    /// then plays half a second so they have run before a test asserts. A failed load reports the
    /// logged messages through Errors, because Why needs a scene that is already running.
    /// </summary>
    void StartCellar(int difficulty, Action? beforeFirstFrame = null)
    {
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        Assert.True(host.Scenes.LoadNow("Cellar"), Errors());
        beforeFirstFrame?.Invoke();
        pilot.Wait(0.5f);
    }

    string Errors() => string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    /// <summary>
    /// Interpolated into assert messages, so it is built on each call even when the assert passes.
    /// It dereferences Rules and Hands, which means both must resolve wherever it is used.
    /// </summary>
    string Why() => $"hunters {string.Join(", ", Autopilot.Components<DynamicEnemyController>().Select(h => $"{h.Transform.Position} {h.enemyState} {h.patrolState}"))}; objective {Rules.CurrentObjectiveIndex} ({Rules.currentObjectiveDescription}), nights {Rules.DaysLeft}, caught {Rules.PlayerIsDead}, held '{Hands.heldKeyValue}', scene {pilot.Scene}, at {Autopilot.Feet}\n{pilot.Journal}\n{Errors()}";

    static Hollowhouse.Game.Level.HideAndSeekGameTemplate Rules => Autopilot.Rules;
    static PlayerInteractionController Hands => PlayerInteractionController.Instance!;
    /// <summary>
    /// Single throws on no match as well as on several, so a scene that gains a second matching
    /// component fails here and not later with the wrong device. Without a filter, the
    /// null-conditional call yields null and the fallback accepts each component.
    /// </summary>
    static T One<T>(Func<T, bool>? where = null) where T : Component => Autopilot.Components<T>().Single(c => where?.Invoke(c) ?? true);
    /// <summary>
    /// Throws with the name when nothing is found. The lookup has to reach inactive objects too:
    /// BrewPotion looks up an ingredient again after it was switched off.
    /// </summary>
    SceneObject Object(string name) => host.World.FindByName(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Polls for exactly this index for up to 3 seconds of play, since an objective may advance
    /// some frames after its device is solved.
    /// </summary>
    void ExpectObjective(int index) => Assert.True(pilot.WaitUntil(() => Rules.CurrentObjectiveIndex == index, 3f), Why());

    /// <summary>Walks to a standing point and uses what is at the target.</summary>
    void UseFrom(Vector3 standAt, Vector3 target)
    {
        // Only the walk is asserted. Whether the use had any effect is left for the caller to
        // check on the device itself.
        Assert.True(pilot.WalkTo(standAt, arriveWithin: 0.3f), Why());
        pilot.Use(target);
    }

    /// <summary>
    /// An item counts as taken when it is in the hand or has gone inactive, which covers pickups
    /// that vanish instead of being held. If Fetch fails, the wait is skipped and the message names
    /// the item.
    /// </summary>
    void Take(SceneObject item) => Assert.True(pilot.Fetch(item) && pilot.WaitUntil(() => Hands.heldObject == item || !item.ActiveSelf, 0.5f), $"could not take '{item.Name}'\n{Why()}");

    // 1. The padlock: its key lies on the table, the wrench in the cabinet.
    void OpenCabinet()
    {
        // The filter is needed because the crate's bolts are LockObjectControllers too, told apart
        // by the key value "Wrench".
        var padlock = One<LockObjectController>(l => l.m_UnlockKeyValue == "Cabinet Key");
        Take(Object("CabinetKey"));
        UseFrom(new Vector3(-5.1f, 0, -4.4f), padlock.Transform.Position);
        Assert.True(padlock.IsUnlocked, Why());
        Assert.Equal("Cabinet Key", Hands.heldKeyValue);   // the key stays in the hand
        ExpectObjective(1);
        var cabinetDoor = Object("CabinetDoor").GetComponent<PuzzleDoorController>()!;
        // The door takes time to swing, and the next step fetches the wrench from behind it, so
        // the method returns only once it is fully open.
        Assert.True(pilot.WaitUntil(() => cabinetDoor.doorState == PuzzleDoorController.DOORSTATE.OPEN, 1.5f), Why());
    }

    // 2. Two bolts, one wrench: the lid drops on the second.
    void UnboltCrate()
    {
        Take(Object("Wrench"));
        var lid = One<BoltedLockObjectController>();
        // ToList fixes the two bolts before the loop starts, so unlocking one cannot change what
        // is being iterated.
        var bolts = Autopilot.Components<LockObjectController>().Where(l => l.m_UnlockKeyValue == "Wrench").ToList();
        Assert.Equal(2, bolts.Count);
        foreach (var bolt in bolts)
        {
            // Checked ahead of each bolt: with none undone, then with one undone, the lid must
            // still hold. Only after the loop may it be unlocked.
            Assert.False(lid.IsUnlocked);
            UseFrom(new Vector3(-0.8f, 0, -0.3f), bolt.Transform.Position);
            Assert.True(bolt.IsUnlocked, Why());
        }
        Assert.True(lid.IsUnlocked, Why());
        ExpectObjective(2);
        pilot.Wait(1.5f);   // the lid lands
    }

    // 3. Both fuses into the fuse box, one at a time.
    void PowerFuseBox()
    {
        var fuseBox = One<PuzzleObjectController>();
        foreach (var fuse in Autopilot.Components<KeyItemController>().Where(k => k.itemKeyValue == "Fuse").Select(k => k.SceneObject).ToList())
        {
            Take(fuse);
            UseFrom(new Vector3(2.5f, 0, -4.9f), fuseBox.Transform.Position);
            // Unlike the cabinet key, a fuse leaves the hand when used. The hand must be empty
            // again before the next one is fetched.
            Assert.Null(Hands.heldObject);
        }
        Assert.True(fuseBox.IsUnlocked, Why());
        ExpectObjective(3);
        // The slate shows its code by the time the box has power; OpenDialBox enters these same
        // four digits.
        Assert.Equal("4071", Object("CodeSlate").GetComponent<UnlockCodeSlateController>()!.codeText!.Text);
    }

    // 4. The dial box: four disks, then the slate's code on the dials; the lever's handle is inside.
    void OpenDialBox()
    {
        var box = DBoxMainController.Instance!;
        foreach (var disk in Autopilot.Components<KeyItemController>().Where(k => k.itemKeyValue == "Dial Disk").Select(k => k.SceneObject).ToList())
        {
            Take(disk);
            UseFrom(new Vector3(5.5f, 0, -4.55f), box.Transform.Position + new Vector3(0, 0.16f, 0));
        }
        Assert.Equal(4, box.PlacedDisks);
        // Being unlocked and being open are separate here: four seated disks unlock the box, but
        // LidOpen follows only once the dials show the code.
        Assert.True(box.IsUnlocked, Why());
        int[] code = [4, 0, 7, 1];
        // Sorted by dialIndex so that dials[i] is the dial whose digit DialValue(i) reports; scene
        // order gives no such guarantee.
        var dials = Autopilot.Components<DBoxDialController>().OrderBy(d => d.dialIndex).ToList();
        // Turned until the digit over each dial reads right, as a player would.
        for (int i = 0; i < 4; i++)
            for (int turn = 0; turn < 12 && box.DialValue(i) != code[i]; turn++)
                pilot.Use(dials[i].Transform.Position);
        // The turning loop stops after 12 uses per dial, so a dial that never reaches its digit
        // ends up failing here with the value shown. Digits 4, 0, 7 and 1 read together as 4071.
        Assert.True(box.CurrentDialCode == 4071, $"the dials show {box.CurrentDialCode}\n{Why()}");
        Assert.True(pilot.WaitUntil(() => box.LidOpen, 2f), Why());
        Take(Object("LeverHandle"));
        ExpectObjective(4);
    }

    // 5. Upstairs: the lever gets its handle, the pull opens the iron door, the kitchen counts.
    void PullLever()
    {
        var lever = One<UberSwitchController>();
        var ironDoor = Object("IronDoor").GetComponent<PuzzleDoorController>()!;
        // The handle taken from the dial box must still be in the hand. This first use leaves the
        // switch TRIGGERED, and it takes a second, separate use to open the iron door.
        UseFrom(new Vector3(-1.0f, Upper, -1.4f), lever.Transform.Position);
        Assert.Equal(UberSwitchController.STATE.TRIGGERED, lever.state);
        pilot.Wait(0.6f);
        pilot.Use(lever.Transform.Position);
        Assert.True(pilot.WaitUntil(() => ironDoor.doorState == PuzzleDoorController.DOORSTATE.OPEN, 2f), Why());
        Assert.True(pilot.WalkTo(new Vector3(2, Upper, -3.2f)), Why());
        ExpectObjective(5);
    }

    // 6. The board in the kitchen shows the code; the tiles in the hall take it.
    void StepTheCode()
    {
        var tiles = One<SequenceLockObjectController>();
        // Read from the lock instead of being written into the test, so the steps hold for
        // whatever code it requests; the next assert proves a player could learn the same code
        // from the board.
        string code = tiles.RequestedKeyValue;
        Assert.Equal(code, Object("SequenceBoard").GetComponent<SequenceLockDisplayController>()!.codeText!.Text);
        var centre = tiles.Transform.Position;
        // Whatever the walk here stepped on is cleared first.
        Assert.True(pilot.WalkTo(Object("Clear").Transform.Position, arriveWithin: 0.2f), Why());
        Assert.Equal("", tiles.CurrentKeyValue);
        foreach (char digit in code)
        {
            // Going back to the centre before each digit gives each approach the same starting
            // point, and makes a digit that occurs twice in a row get left and stepped on again.
            Assert.True(pilot.WalkTo(centre, arriveWithin: 0.3f), Why());
            var tile = Object($"Tile{digit}").Transform.Position;
            Assert.True(pilot.WalkTo(tile, arriveWithin: 0.2f), Why());
            pilot.Wait(0.2f);
        }
        ExpectObjective(6);
        Assert.True(pilot.WaitUntil(() => Object("PantryDoor").GetComponent<PuzzleDoorController>()!.doorState == PuzzleDoorController.DOORSTATE.OPEN, 2f), Why());
    }

    // 7. Three ingredients in order, then the flask: it becomes the brass handle in the hand.
    void BrewPotion()
    {
        var cauldron = One<PotionCauldron_Controller>();
        var cauldronTop = cauldron.Transform.Position + new Vector3(0, 0.8f, 0);
        var standBy = cauldron.Transform.Position + new Vector3(-1.1f, 0, 0);
        // The order is part of the puzzle: the cauldron reaches POTION after these three, and only
        // then is the flask used on it.
        foreach (var name in new[] { "Toadstool", "Bone", "Eye" })
        {
            Take(Object(name));
            UseFrom(standBy, cauldronTop);
            Assert.False(Object(name).ActiveSelf);
        }
        Assert.Equal(PotionCauldron_Controller.CAULDRONSTATE.POTION, cauldron.cauldronstate);
        var flask = Object("Flask");
        Take(flask);
        UseFrom(standBy, cauldronTop);
        Assert.Equal(PotionCauldron_Controller.CAULDRONSTATE.DEPLETED, cauldron.cauldronstate);
        Assert.Equal("Brass Handle", Hands.heldKeyValue);
        // The flask object itself is still held, now with a new key value; no second object has
        // replaced it. FlushToilet relies on this and uses the toilet without taking anything
        // first.
        Assert.Same(flask, Hands.heldObject);
        ExpectObjective(7);
    }

    // 8. The handle on the toilet, a flush, and the creature throws out the shackle key.
    void FlushToilet()
    {
        var toilet = ToiletPuzzleController.Instance!;
        var bowl = toilet.Transform.Position + new Vector3(0, 0.6f, 0);
        UseFrom(toilet.Transform.Position + new Vector3(0, 0, -1.1f), bowl);
        Assert.True(toilet.IsUnlocked, Why());
        pilot.Wait(0.4f);
        // The toilet has to carry the Interactive tag again before the flush, so play runs on
        // briefly between fitting the handle and the second use.
        Assert.Equal(Tags.Interactive, toilet.Tag);
        pilot.Use(bowl);
        Assert.True(toilet.WasTriggered, Why());
        var key = Object("ShackleKey");
        // The key counts as thrown once it has no parent and is above Y 3, close to the upper
        // floor's 3.2. The further two seconds let it come to rest, because the standing point is
        // worked out from where it lies.
        Assert.True(pilot.WaitUntil(() => key.Transform.Position.Y > 3 && key.Transform.Parent == null, 5f), Why());
        pilot.Wait(2f);
        // It lies on the floor: looked at from a step away, not from straight above.
        var centre = key.GetComponent<Hollowhouse.Engine.Physics.Collider>()!.Bounds.Center;
        // Horizontal direction from the key towards a point 1.5 in front of the toilet on its -Z
        // side. With the toilet at x 0, z 0 and the key at x 1, z -1.5, it is (-1, 0, 0), so the
        // player stands 1.1 to the -X side of the key.
        var away = Vector3.Normalize(new Vector3(toilet.Transform.Position.X - centre.X, 0, toilet.Transform.Position.Z - 1.5f - centre.Z));
        UseFrom(new Vector3(centre.X, Upper, centre.Z) + away * 1.1f, centre);
        Assert.True(pilot.WaitUntil(() => Hands.heldObject == key, 0.5f), Why());
        ExpectObjective(8);
    }

    // 9. Down to the cell: the hostage is free now; the last light goes green.
    void FreeHostage()
    {
        var hostage = One<HostageNPCTemplate>();
        // Asserted before the use, so a hostage who is not yet free shows up as a fault in the
        // chain and not in the rescue.
        Assert.Equal(HostageNPCTemplate.NPCSTATE.READYTOBESAVED, hostage.npcState);
        UseFrom(hostage.Transform.Position + new Vector3(0, 0, -1.1f), hostage.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.Equal(HostageNPCTemplate.NPCSTATE.RESCUED, hostage.npcState);
        ExpectObjective(9);
    }

    [Fact]
    public void The_autopilot_solves_every_device_frees_the_hostage_and_leaves_by_the_final_door_to_the_win_screen()
    {
        StartCellar(difficulty: 0);
        Assert.Equal("Open the padlocked cabinet", Rules.currentObjectiveDescription);
        OpenCabinet();
        UnboltCrate();
        PowerFuseBox();
        OpenDialBox();
        PullLever();
        StepTheCode();
        BrewPotion();
        FlushToilet();
        FreeHostage();

        var door = One<FinalDoorController>();
        // No lock is left on the final door after the full chain; the other playthrough, stopped
        // after the fuse box, still finds 2.
        Assert.Equal(0, door.m_LockCounter);
        UseFrom(new Vector3(-3, Upper, -4.9f), door.Transform.Position + new Vector3(0, 1.3f, 0));
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Win", 1f), Why());
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    [Fact]
    public void A_night_lost_mid_chain_leaves_every_solved_device_solved()
    {
        // The hunter is kept out of the house while the basement's devices are solved; then
        // it comes back and he goes to meet it.
        StartCellar(difficulty: 1);
        var hunter = One<DynamicEnemyController>();
        Assert.True(hunter.SceneObject.ActiveSelf);
        hunter.SceneObject.SetActive(false);
        OpenCabinet();
        UnboltCrate();
        PowerFuseBox();
        var padlock = One<LockObjectController>(l => l.m_UnlockKeyValue == "Cabinet Key");
        var lid = One<BoltedLockObjectController>();
        var fuseBox = One<PuzzleObjectController>();
        var door = One<FinalDoorController>();
        // Positions are recorded once the fuses are seated, to compare with after the lost night.
        var seatedFuses = Autopilot.Components<KeyItemController>().Where(k => k.itemKeyValue == "Fuse").Select(k => (k.SceneObject, k.Transform.Position)).ToList();
        var lidAt = lid.Transform.Position;
        hunter.SceneObject.SetActive(true);

        // The hunter moves, so each attempt aims afresh at its current position and lasts 3
        // seconds at most. WalkTo's result is ignored: a missed walk is simply tried again, and
        // the assert after the loop decides.
        for (int attempt = 0; attempt < 40 && !Rules.PlayerIsDead; attempt++)
            pilot.WalkTo(hunter.Transform.Position, arriveWithin: 0.6f, seconds: 3f, abort: () => Rules.PlayerIsDead);
        Assert.True(Rules.PlayerIsDead, Why());
        // PlayerIsDead clears when the next night begins, so the checks below must wait for it.
        Assert.True(pilot.WaitUntil(() => !Rules.PlayerIsDead, 12f), Why());
        Assert.Equal(2, Rules.DaysLeft);
        Assert.True(Vector3.Distance(Autopilot.Feet, Object("PlayerStart").Transform.Position) < 0.5f, Why());

        // Everything solved stays solved: nothing of it is reset with the night.
        Assert.True(padlock.IsUnlocked);
        Assert.Equal(PuzzleDoorController.DOORSTATE.OPEN, Object("CabinetDoor").GetComponent<PuzzleDoorController>()!.doorState);
        Assert.True(lid.IsUnlocked);
        Assert.True(Vector3.Distance(lidAt, lid.Transform.Position) < 0.05f, $"the lid moved from {lidAt} to {lid.Transform.Position}");
        Assert.True(fuseBox.IsUnlocked);
        // A fuse still in its slot has both its old position and a parent; one dropped or put back
        // at its start would fail.
        foreach (var (fuse, at) in seatedFuses) Assert.True(Vector3.Distance(at, fuse.Transform.Position) < 0.01f && fuse.Transform.Parent != null, $"'{fuse.Name}' left its slot");
        Assert.Equal("4071", Object("CodeSlate").GetComponent<UnlockCodeSlateController>()!.codeText!.Text);
        Assert.Equal(2, door.m_LockCounter);
        Assert.Equal(3, Rules.CurrentObjectiveIndex);

        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    [Fact]
    public void The_title_lists_the_Cellar_and_its_card_starts_it()
    {
        host.World.Scenes.LoadScene(0);
        pilot.Wait(0.1f);
        Assert.Equal("Title", pilot.Scene);
        T Widget<T>(string name) where T : Component => host.World.FindByName(name)!.GetComponent<T>()!;
        Widget<Hollowhouse.Engine.UI.Button>("PlayButton").Click();
        Widget<Hollowhouse.Engine.UI.Button>("CellarCard").Click();
        Assert.Equal("The Cellar", Widget<Hollowhouse.Engine.UI.Text>("LevelTitle").Content);
        Assert.Equal("thumb_cellar", Widget<Hollowhouse.Engine.UI.Image>("Thumbnail").Sprite);
        // Checked before StartButton is clicked, which shows that choosing the card alone already
        // stores the level.
        Assert.Equal("Cellar", DataAssets.Get<PersistentValues_SO>("persistent_values")!.CURRENTLEVELLABEL);
        Widget<Hollowhouse.Engine.UI.Button>("StartButton").Click();
        Assert.True(pilot.WaitUntil(() => pilot.Scene == "Cellar", 1.5f), Why());
        pilot.Wait(0.2f);
        Assert.Equal("Open the padlocked cabinet", Rules.currentObjectiveDescription);
    }
}
