/*
 * Drives lock-and-key puzzle devices through short scripted scenes and checks what a player would
 * notice: hints, tags, sounds, poses and events. Each test opens a DeviceScene first, then
 * assembles its device from scene objects, with static builders for the sequence lock, dial box
 * and cauldron. Held items reach a device through the scene's Hold and Offer, while other steps
 * call the controller directly. Fields are assigned before the first frame is run, because state
 * such as the drawn code or the empty cauldron's potion is read only after it.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Props.PotionCauldron_Controller;

namespace Hollowhouse.Game.Tests.Devices;

public class PuzzleDeviceTests
{
    // ---- sequence lock ----------------------------------------------------------------

    static SequenceLockObjectController SequenceLock(int maxInputRange, bool oneTimeUse, params (int min, int max)[] ranges)
    {
        // No scene is passed in, so callers must have opened their DeviceScene before they call
        // this.
        var sequenceLock = new SceneObject("Tiles").AddComponent<SequenceLockObjectController>();
        sequenceLock.maxInputRange = maxInputRange;
        sequenceLock.isOneTimeUse = oneTimeUse;
        // One tuple makes one digit of the code, in the order given, and both bounds can be drawn:
        // (3, 3) leaves only a 3.
        sequenceLock.colorKeyValues = ranges.Select(r => new SequenceLockObjectController.ColorKeyValues { minKeyRange = r.min, maxKeyRange = r.max }).ToArray();
        return sequenceLock;
    }

    [Fact]
    public void Every_load_draws_its_own_code_with_each_digit_between_its_bounds()
    {
        // Equal codes collapse into one entry, so the final count is the number of different
        // codes, not of loads.
        var codes = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // The scene is disposed at the end of each pass, so the next seed starts with a scene
            // of its own.
            using var scene = new DeviceScene(seed);
            var sequenceLock = SequenceLock(4, false, (1, 9), (3, 3), (2, 5), (9, 9));
            scene.Frames(1);
            string code = sequenceLock.RequestedKeyValue;
            Assert.Equal(4, code.Length);
            Assert.InRange(code[0], '1', '9');
            Assert.Equal('3', code[1]);
            Assert.InRange(code[2], '2', '5');
            Assert.Equal('9', code[3]);
            // The entries keep their own digits as well; joined in array order they must spell the
            // requested code.
            Assert.Equal(code, string.Concat(sequenceLock.colorKeyValues.Select(e => e.currentKeyValue)));
            codes.Add(code);
        }
        // The bounds allow 9 * 1 * 4 * 1 = 36 codes, so a repeat among eight seeds is acceptable
        // and only eight identical draws fail.
        Assert.True(codes.Count > 1, "eight loads drew the same code");
    }

    /// <summary>Inputs fed one by one; "-" marks the moment the expected counts are read.</summary>
    [Theory]
    [InlineData(4, false, "right4", 1, 0, 3)]         // unlocks on the fourth correct digit
    [InlineData(4, false, "wrong5", 0, 1, 4)]         // four wrong, the fifth resets and is dropped
    [InlineData(4, true, "right4 right4", 1, 0, 3)]   // one-time use: the second entry is ignored
    [InlineData(4, false, "right4 right4", 2, 0, 6)]  // otherwise it can be solved again
    [InlineData(0, false, "right4", 1, 0, 3)]         // a range of 0 counts as the code's length
    public void Entries_unlock_reset_and_fail_as_counted(int maxInputRange, bool oneTimeUse, string script, int unlocks, int fails, int inputs)
    {
        // The input event is raised for digits that neither unlock nor fail: "right4" gives three
        // inputs and one unlock, "wrong5" gives four inputs and one fail. Four wrong digits alone
        // do not fail; it takes the one after them.
        using var scene = new DeviceScene();
        var sequenceLock = SequenceLock(maxInputRange, oneTimeUse, (1, 9), (1, 9), (1, 9), (1, 9));
        scene.Frames(1);
        int unlocked = 0, failed = 0, accepted = 0;
        sequenceLock.unlockTriggeredObjects.AddListener(() => unlocked++);
        sequenceLock.failTriggeredEvents.AddListener(() => failed++);
        sequenceLock.inputTriggerdEvents.AddListener(() => accepted++);
        // Subtracting '0' turns each character into its number, since AddKeyValue takes an
        // integer. The code has to be read after the first frame, when it has been drawn.
        var digits = sequenceLock.RequestedKeyValue.Select(c => c - '0').ToArray();
        foreach (var part in script.Split(' '))
        {
            // Any word other than "right4" feeds five equal digits that cannot match the first
            // one: a code of 4721 is fed 99999, and one of 9352 is fed 88888.
            if (part == "right4") foreach (int digit in digits) sequenceLock.AddKeyValue(digit);
            else for (int i = 0; i < 5; i++) sequenceLock.AddKeyValue(digits[0] == 9 ? 8 : 9);
        }
        Assert.Equal(unlocks, unlocked);
        Assert.Equal(fails, failed);
        Assert.Equal(inputs, accepted);
        // The entry is empty after an unlock and after a fail alike, so the digit that caused the
        // fail does not become the first of the next try.
        Assert.Equal("", sequenceLock.CurrentKeyValue);
    }

    // ---- dial box ---------------------------------------------------------------------

    sealed class DialBox
    {
        public required DBoxMainController Box;
        public required DBoxDialController[] Dials;
        public required SceneObject Lid;
    }

    /// <summary>
    /// Assembles a shut box whose dials are hidden until disks are placed. The code is a plain
    /// integer, so leading zeros belong to the dials: 471 on four dials reads 0, 4, 7, 1.
    /// </summary>
    static DialBox Box(int code, int dialCount = 4, float animationTime = 1f)
    {
        var boxObject = new SceneObject("DialBox") { Tag = Tags.Lock };
        boxObject.AddComponent<BoxCollider>();
        boxObject.AddComponent<AudioSource>();
        var lid = new SceneObject("Cap");
        lid.Transform.SetParent(boxObject.Transform, keepWorldPose: false);
        var dials = new DBoxDialController[dialCount];
        var box = boxObject.AddComponent<DBoxMainController>();
        for (int i = 0; i < dialCount; i++)
        {
            var dial = new SceneObject($"Dial{i}") { Tag = Tags.Interactive };
            dial.AddComponent<BoxCollider>();
            // Steps of 36 degrees make ten positions to a full turn, one per digit. The index
            // selects the decimal place: dial 0 counts thousands and dial 3 counts units.
            dials[i] = dial.AddComponent<DBoxDialController>();
            (dials[i].rotationIncrement, dials[i].DBMC, dials[i].dialIndex) = (36, box, i);
            // A dial shows only once a disk has been placed for it, which lets a test count placed
            // disks by counting active dials.
            dial.SetActive(false);
        }
        box.unlockCode = code;
        box.m_UnlockKeyValue = "Dial Disk";
        box.m_HintValue = "Dials are missing.";
        box.unlockedDials = dials.Select(d => (SceneObject?)d.SceneObject).ToArray();
        box.dialDiskPlacementSFX = SoundLibrary.Get("dial_click");
        box.boxOpenSFX = SoundLibrary.Get("lock_down");
        box.dBoxCap = lid;
        // A quarter turn backwards about X; the tests read it back as 270 because the Euler angles
        // are reported without a sign.
        box.m_TargetRot = new Vector3(-90, 0, 0);
        box.maxAnimationTime = animationTime;
        return new DialBox { Box = box, Dials = dials, Lid = lid };
    }

    /// <summary>
    /// Takes a new disk into the hand for each round and offers it to the box. The box keeps its
    /// own tally, so calls can be split to look at the state in between.
    /// </summary>
    static void PlaceDisks(DeviceScene scene, DialBox box, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var disk = scene.Hold("Dial Disk");
            scene.Offer(box.Box.SceneObject);
            // An accepted disk is deactivated. The index starts at 0 in each call, so this guard
            // limits the check by the disks of this call, not by those placed earlier.
            if (i < box.Dials.Length) Assert.False(disk.ActiveSelf);
        }
    }

    [Fact]
    public void A_box_with_four_dials_takes_exactly_four_disks_and_the_fourth_unlocks_it()
    {
        using var scene = new DeviceScene();
        var box = Box(471);
        scene.Frames(1);
        // A wrong label must bring up the hint. The hint is then cleared so that the empty hint
        // expected at the end proves that nothing later showed it again.
        scene.Hold("Screwdriver");
        scene.Offer(box.Box.SceneObject);
        Assert.Equal("Dials are missing.", scene.Hint);
        scene.ClearHint();
        scene.Hands.DropItem();

        // Stopping at three shows the box still locked with one dial missing, so the unlock can be
        // pinned on the fourth disk.
        PlaceDisks(scene, box, 3);
        Assert.False(box.Box.IsUnlocked);
        Assert.Equal(Tags.Lock, box.Box.Tag);
        Assert.Equal(3, box.Dials.Count(d => d.SceneObject.ActiveSelf));
        PlaceDisks(scene, box, 1);
        Assert.True(box.Box.IsUnlocked);
        Assert.Equal(Tags.Untagged, box.Box.Tag);
        Assert.False(box.Box.GetComponent<BoxCollider>()!.Enabled);
        var fifth = scene.Hold("Dial Disk");
        // Calls the box directly, because its tag and collider are already out of use and would
        // otherwise be a possible reason for the refusal.
        box.Box.ValidateKey("Dial Disk");
        Assert.True(fifth.ActiveSelf);                 // not taken
        Assert.Equal(4, box.Box.PlacedDisks);
        Assert.Equal("", scene.Hint);
        // One click for each of the four accepted disks; the refused fifth adds none.
        Assert.Equal(4, scene.Sounds.Count("DialBox", "dial_click"));
    }

    [Fact]
    public void A_box_with_code_471_opens_when_its_dials_show_0_4_7_1()
    {
        using var scene = new DeviceScene();
        var box = Box(471);
        scene.Frames(1);
        PlaceDisks(scene, box, 4);
        // The dials have only just become active, so a frame passes before they are turned.
        scene.Frames(1);
        // Dial 0 stays at 0. The code climbs through 100 to 400, then 410 to 470, and reaches 471
        // on the last turn, so no earlier step can open the box.
        foreach (var (dial, turns) in new[] { (1, 4), (2, 7), (3, 1) })
            for (int i = 0; i < turns; i++) box.Dials[dial].SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal(471, box.Box.CurrentDialCode);
        Assert.True(box.Box.IsOpening);
        Assert.Equal(1, scene.Sounds.Count("DialBox", "lock_down"));
        // Once the box opens, the dials lose both tag and collider, so the player can no longer
        // turn them.
        foreach (var dial in box.Dials)
        {
            Assert.Equal(Tags.Untagged, dial.Tag);
            Assert.False(dial.GetComponent<BoxCollider>()!.Enabled);
        }
        // Half of the one-second motion leaves the lid near -45 degrees, reported as 315; the
        // range allows for the frame on which the reading falls. The next 0.6 s take the total
        // past one second.
        scene.Run(0.5);
        Assert.InRange(box.Lid.Transform.LocalEulerAngles.X, 300f, 320f);   // halfway: -45°
        scene.Run(0.6);
        Assert.True(box.Box.LidOpen);
        Assert.Equal(270f, box.Lid.Transform.LocalEulerAngles.X, 0.5f);
    }

    [Theory]
    [InlineData(1, 11, 100, 36f)]   // eleven turns of dial B show 1
    [InlineData(0, 10, 0, 0f)]      // the tenth turn brings wheel and digit back to 0 together
    [InlineData(7, 2, 0, 72f)]      // an index outside 0..3 changes no digit, but still clicks
    public void Turning_a_dial_counts_its_digit_and_its_angle_separately(int dialIndex, int turns, int code, float angle)
    {
        using var scene = new DeviceScene();
        // None of the cases comes near 9999, so the box stays shut and its dials go on answering.
        var box = Box(9999);
        scene.Frames(1);
        PlaceDisks(scene, box, 4);
        // Index 7 has no dial of its own, so the last dial is borrowed and its index overwritten.
        // The wheel then turns as usual while no decimal place matches.
        var dial = box.Dials[Math.Min(dialIndex, 3)];
        dial.dialIndex = dialIndex;
        scene.Frames(1);
        for (int i = 0; i < turns; i++) dial.Interact();
        Assert.Equal(code, box.Box.CurrentDialCode);
        // Eleven turns make 396 degrees, which is 36 after a full circle, while the digit wraps
        // from 9 to 0 and on to 1, giving 100 on the hundreds dial.
        Assert.Equal(angle, dial.Transform.EulerAngles.X, 0.5f);
        // Placing the four disks has already made four clicks, so eleven turns end at fifteen.
        Assert.Equal(4 + turns, scene.Sounds.Count("DialBox", "dial_click"));
    }

    [Fact]
    public void A_box_without_dials_takes_no_disk_and_a_lid_time_of_0_opens_at_once()
    {
        using var scene = new DeviceScene();
        var empty = Box(0, dialCount: 0);
        scene.Frames(1);
        var disk = scene.Hold("Dial Disk");
        scene.Offer(empty.Box.SceneObject);
        // With no dial to show, the box must refuse the disk and leave it active in the hand
        // rather than swallow it.
        Assert.True(disk.ActiveSelf);
        Assert.Same(disk, scene.Hands.heldObject);
        // The first box goes before the second is built, as both carry the same object name.
        empty.Box.SceneObject.Destroy();
        scene.Frames(1);

        var quick = Box(1, animationTime: 0);
        scene.Frames(1);
        // One step of the units digit makes the code 1. No disk was placed, so this also shows
        // that the digits count without the dials being visible.
        quick.Box.ChangeDialValue(3);
        Assert.True(quick.Box.LidOpen);
        Assert.Equal(270f, quick.Lid.Transform.LocalEulerAngles.X, 0.5f);
        // Further frames run after the lid is open, because a progress computed as time over a
        // duration of 0 could turn the angle into NaN.
        scene.Frames(2);
        Assert.False(float.IsNaN(quick.Lid.Transform.LocalEulerAngles.X));
        Assert.False(scene.Errors, scene.Log);
    }

    // ---- puzzle slots -----------------------------------------------------------------

    [Fact]
    public void Two_slots_of_one_label_take_two_pieces_and_fire_once_on_the_second()
    {
        using var scene = new DeviceScene();
        var puzzle = new SceneObject("FuseBox") { Tag = Tags.Lock }.AddComponent<PuzzleObjectController>();
        var seats = new[] { new SceneObject("Slot1"), new SceneObject("Slot2") };
        // The second seat gets a position and scale unlike the defaults, so a piece that fails to
        // take over the seat's pose is noticed.
        seats[1].Transform.Position = new Vector3(1, 2, 3);
        seats[1].Transform.LocalScale = new Vector3(2, 2, 2);
        // Both slots ask for the same label, so the label cannot tell them apart; the first free
        // slot in list order takes the piece.
        puzzle.keyFields = seats.Select(s => new PuzzleObjectController.KeyFieldsGroup { m_UnlockKeyValue = "Fuse", m_PuzzlePiecePositioner = s }).ToList();
        // Only the second slot gives its piece back, which lets one run compare both outcomes: the
        // first fuse loses its tag and the second stays interactive.
        puzzle.keyFields[1].m_KeyIsRetrievable = true;
        puzzle.m_HintValue = "Two fuses missing.";
        int fired = 0;
        puzzle.m_UnlockedObjects.AddListener(() => fired++);

        scene.Hold("Wrench");
        scene.Offer(puzzle.SceneObject);
        Assert.Equal("Two fuses missing.", scene.Hint);
        scene.ClearHint();
        scene.Hands.DropItem();

        var first = scene.Hold("Fuse");
        scene.Offer(puzzle.SceneObject);
        // A filled slot alone raises nothing; the event waits until no slot is left empty.
        Assert.Equal(0, fired);
        Assert.Equal(Tags.Untagged, first.Tag);
        Assert.Same(seats[0].Transform, first.Transform.Parent);
        var second = scene.Hold("Fuse");
        scene.Offer(puzzle.SceneObject);
        Assert.Equal(1, fired);
        Assert.True(puzzle.IsUnlocked);
        Assert.Equal(Tags.Interactive, second.Tag);     // retrievable: it keeps its tag
        Assert.Equal(new Vector3(1, 2, 3), second.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), second.Transform.LossyScale);
        // A third fuse with the right label meets a finished puzzle, which must neither fire again
        // nor show its hint.
        scene.Hold("Fuse");
        scene.Offer(puzzle.SceneObject);
        Assert.Equal(1, fired);
        Assert.Equal("", scene.Hint);
    }

    // ---- puzzle door ------------------------------------------------------------------

    [Theory]
    [InlineData(PuzzleDoorController.DOORSTATE.CLOSED, PuzzleDoorController.DOORSTATE.OPEN, 90f)]
    [InlineData(PuzzleDoorController.DOORSTATE.LOCKED, PuzzleDoorController.DOORSTATE.LOCKED, 0f)]
    public void Only_Activate_opens_a_closed_puzzle_door(PuzzleDoorController.DOORSTATE start, PuzzleDoorController.DOORSTATE end, float yaw)
    {
        using var scene = new DeviceScene();
        var door = new SceneObject("IronDoor") { Tag = Tags.Interactive }.AddComponent<PuzzleDoorController>();
        (door.m_TargetRot, door.m_Hint, door.doorState) = (new Vector3(0, 90, 0), "It will not budge.", start);
        scene.Frames(1);
        // Interacting only shows the hint, even on a closed door that is not locked. The half
        // second that follows is longer than the opening takes, so a motion started by mistake
        // would show.
        door.SceneObject.SendMessage(MessageNames.Interact);
        scene.Run(0.5);
        Assert.Equal(start, door.doorState);
        Assert.Equal("It will not budge.", scene.Hint);
        door.Activate();
        // After 0.2 s the door is still on its way, and after 0.45 s in all it must have arrived.
        // The check in between applies only to the case that opens, since a locked door stays
        // locked after Activate.
        scene.Run(0.2);
        if (end == PuzzleDoorController.DOORSTATE.OPEN) Assert.Equal(PuzzleDoorController.DOORSTATE.OPENING, door.doorState);
        scene.Run(0.25);
        Assert.Equal(end, door.doorState);
        Assert.Equal(yaw, door.Transform.LocalEulerAngles.Y, 0.5f);
    }

    // ---- cauldron ---------------------------------------------------------------------

    static PotionCauldron_Controller Cauldron(params string[] recipe)
    {
        // Called without arguments, this leaves an empty ingredient list, which is a case of its
        // own and not an error.
        var cauldron = new SceneObject("Cauldron") { Tag = Tags.Lock };
        var liquid = new SceneObject("Liquid").AddComponent<MeshRenderer>();
        var controller = cauldron.AddComponent<PotionCauldron_Controller>();
        controller.liquidPotionPlaneMR = liquid;
        controller.mixingMat = new Material { Color = new Color(0.4f, 0.3f, 0.2f, 1) };
        controller.finalPotionMat = new Material { Color = new Color(0.2f, 0.9f, 0.3f, 1) };
        controller.potionUnlockKeyValue = "Empty Flask";
        controller.potionHintValue = "It wants a flask.";
        // Each hint names its own ingredient, so the text on screen tells which entry the cauldron
        // is waiting for.
        controller.ingredientEntries = recipe.Select(r => new IngredientEntry { unlockKeyValue = r, hintValue = $"Waiting for {r}." }).ToArray();
        return controller;
    }

    [Fact]
    public void Three_ingredients_in_order_make_the_potion_which_turns_the_flask_in_the_hand_then_nothing()
    {
        using var scene = new DeviceScene();
        var cauldron = Cauldron("Toadstool", "Bone", "Eye");
        scene.Frames(1);
        // Brought too early, a right ingredient only shows the hint of the one awaited.
        scene.Hold("Bone");
        scene.Offer(cauldron.SceneObject);
        Assert.Equal("Waiting for Toadstool.", scene.Hint);
        Assert.Equal(0, cauldron.CurrentIngredientIndex);
        scene.Hands.DropItem();
        foreach (var ingredient in new[] { "Toadstool", "Bone", "Eye" })
        {
            // Checked before each offer, so the state must still be COOKING with two of the three
            // ingredients in, and change only on the last.
            Assert.Equal(CAULDRONSTATE.COOKING, cauldron.cauldronstate);
            var held = scene.Hold(ingredient);
            scene.Offer(cauldron.SceneObject);
            Assert.False(held.ActiveSelf);
            Assert.Null(scene.Hands.heldObject);
        }
        Assert.Equal(CAULDRONSTATE.POTION, cauldron.cauldronstate);
        // Compared by reference: the liquid must carry the very material set as the final one, not
        // one of equal colour.
        Assert.Same(cauldron.finalPotionMat, cauldron.liquidPotionPlaneMR!.Material);

        // The flask is changed in place: the hand keeps the same object and only its label becomes
        // the new one. An ingredient, by contrast, is deactivated and leaves the hand empty.
        var flask = scene.Hold("Empty Flask", transmutable: true, transmutesTo: "Brass Handle");
        scene.Offer(cauldron.SceneObject);
        Assert.Equal(CAULDRONSTATE.DEPLETED, cauldron.cauldronstate);
        Assert.Same(flask, scene.Hands.heldObject);
        Assert.Equal("Brass Handle", scene.Hands.heldKeyValue);
        Assert.False(cauldron.liquidPotionPlaneMR.SceneObject.ActiveSelf);
        scene.ClearHint();
        // The hand now offers "Brass Handle", which the cauldron does not ask for. An emptied
        // cauldron stays silent, where a cooking or filled one would show its hint.
        scene.Offer(cauldron.SceneObject);
        Assert.Equal("", scene.Hint);
    }

    [Fact]
    public void The_potion_stays_in_the_cauldron_when_the_vessel_of_its_label_cannot_take_it()
    {
        using var scene = new DeviceScene();
        var cauldron = Cauldron("Toadstool");
        // Set before the first frame to skip the cooking. Start-up must keep this state although
        // the recipe lists an ingredient.
        cauldron.cauldronstate = CAULDRONSTATE.POTION;
        scene.Frames(1);
        scene.Hold("Empty Flask");     // a plain key that happens to carry the label
        scene.Offer(cauldron.SceneObject);
        // Matching the label is not enough: the potion is spent only if the held item can change.
        // Otherwise the state, the hint and the label in the hand must all show a refusal.
        Assert.Equal(CAULDRONSTATE.POTION, cauldron.cauldronstate);
        Assert.Equal("It wants a flask.", scene.Hint);
        Assert.Equal("Empty Flask", scene.Hands.heldKeyValue);
        Assert.False(scene.Errors, scene.Log);
    }

    [Fact]
    public void A_cauldron_with_no_recipe_is_a_potion_from_the_start()
    {
        using var scene = new DeviceScene();
        var cauldron = Cauldron();
        scene.Frames(1);
        // With nothing to wait for, start-up goes straight to the potion. The error check below
        // guards against reading a current ingredient from the empty list.
        Assert.Equal(CAULDRONSTATE.POTION, cauldron.cauldronstate);
        scene.Hold("Toadstool");
        scene.Offer(cauldron.SceneObject);
        Assert.Equal("It wants a flask.", scene.Hint);
        Assert.False(scene.Errors, scene.Log);
    }

    // ---- toilet -----------------------------------------------------------------------

    [Fact]
    public void The_toilet_can_be_flushed_0_3_s_after_its_handle_is_fitted_and_only_once()
    {
        using var scene = new DeviceScene();
        var toiletObject = new SceneObject("Toilet") { Tag = Tags.Lock };
        var source = toiletObject.AddComponent<AudioSource>();
        var seat = new SceneObject("HandleSeat");
        seat.Transform.Position = new Vector3(0.2f, 0.9f, 0);
        var zone = new SceneObject("SplotchZone");
        zone.SetActive(false);
        var loot = new SceneObject("Loot");
        var lootBody = loot.AddComponent<RigidBody>();
        loot.AddComponent<BoxCollider>();
        // Kinematic at first, so the loot does not fall while it waits; SpawnLoot has to switch
        // this off for the throw to work.
        lootBody.IsKinematic = true;
        var holder = new SceneObject("Mouth");
        var spawner = new SceneObject("Spawner");
        spawner.Transform.Position = new Vector3(0, 1, 0.5f);
        var toilet = toiletObject.AddComponent<ToiletPuzzleController>();
        (toilet.m_ToiletHandlePositioner, toilet.m_SplotchTriggerSphere, toilet.m_LootObject, toilet.m_LootHolder, toilet.m_LootSpawner) = (seat.Transform, zone, loot, holder, spawner);
        (toilet.m_UnlockKeyValue, toilet.m_HintValue, toilet.m_AudioS) = ("Brass Handle", "The handle is missing.", source);
        toilet.m_SplotchAppearsSFX = SoundLibrary.Get("toilet_flush");
        scene.Frames(1);

        scene.Hold("Wrench");
        scene.Offer(toiletObject);
        Assert.Equal("The handle is missing.", scene.Hint);
        var handle = scene.Hold("Brass Handle");
        scene.Offer(toiletObject);
        Assert.Same(seat.Transform, handle.Transform.Parent);
        Assert.Equal(new Vector3(0.2f, 0.9f, 0), handle.Transform.Position);
        // The readings at 0.25 s and 0.35 s bracket the delay: the toilet still counts as a lock
        // at the first and is interactive at the second.
        scene.Run(0.25);
        Assert.Equal(Tags.Lock, toilet.Tag);
        scene.Run(0.1);
        Assert.Equal(Tags.Interactive, toilet.Tag);

        toilet.Interact();
        // The second call comes at once, without a frame in between, so the first must already
        // have closed the way to another flush. The single sound proves it.
        toilet.Interact();
        Assert.True(zone.ActiveSelf);
        Assert.Equal(Tags.Untagged, toilet.Tag);
        Assert.Equal(1, scene.Sounds.Count("Toilet", "toilet_flush"));

        // The test makes these two calls itself, in this order: the first hangs the loot on its
        // holder, the second frees it from any parent and hands it to physics.
        toilet.SetLootObject();
        Assert.Same(holder.Transform, loot.Transform.Parent);
        toilet.SpawnLoot();
        Assert.Null(loot.Transform.Parent);
        Assert.False(lootBody.IsKinematic);
        scene.Frames(1);
        Assert.InRange(lootBody.Velocity.Z, 2.5f, 3.5f);   // thrown along the spawner's forward, impulse 3
    }
}
