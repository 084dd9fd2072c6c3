/*
 * Feeds the scene validator small scenes with one broken device each and checks that it reports
 * the fault where an author would look for it. Each row of the table holds a description, the JSON
 * of the objects, the field path and a piece of the expected message. The test wraps the objects
 * into a scene file in a temporary folder, runs the validator's command on it and searches the
 * text it prints. Line numbers are part of the check, so the layout of the written file matters as
 * much as its content.
 */
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.Tests.Devices;

/// <summary>Broken device wirings in a scene file: the validator names the file, the line and the field.</summary>
public class DeviceAuthoringTests
{
    // Each scene puts the broken object on line 2; what follows is what it needs to be otherwise sound.
    public static TheoryData<string, string, string, string> Wirings => new()
    {
        { "final door waiting for more locks than the scene reports",
          """{ "id": "door", "tag": "Interactive", "components": [ { "type": "FinalDoorController", "m_LockCounter": 3 } ] },""" +
          "\n" + """{ "components": [ { "type": "TriggerZoneController", "m_ReceiverTriggeredEvent": [ { "target": "#door", "call": "FinalDoorController.LockUnlocked" }, { "target": "#door", "call": "FinalDoorController.LockUnlocked" } ] }, { "type": "BoxCollider", "IsTrigger": true } ] },""",
          "objects[0].components[0].m_LockCounter", "only 2 time(s)" },
        { "bolted object with more bolts than FreeBolt calls",
          """{ "id": "lid", "tag": "Interactive", "components": [ { "type": "BoltedLockObjectController", "m_BoltsQuantity": 2, "m_IsObjectDestroyed": true } ] },""" +
          "\n" + """{ "components": [ { "type": "TriggerZoneController", "m_ReceiverTriggeredEvent": [ { "target": "#lid", "call": "BoltedLockObjectController.FreeBolt" } ] }, { "type": "BoxCollider", "IsTrigger": true } ] },""",
          "objects[0].components[0].m_BoltsQuantity", "only 1 time(s)" },
        { "dial box whose lid has no time",
          """{ "id": "box", "tag": "Lock", "components": [ { "type": "DBoxMainController", "m_UnlockKeyValue": "Disk", "unlockedDials": ["#dial"], "dBoxCap": "#box", "maxAnimationTime": 0 } ] },""" +
          "\n" + """{ "id": "dial", "tag": "Interactive", "components": [ { "type": "DBoxDialController", "DBMC": "#box" } ] },""",
          "objects[0].components[0].maxAnimationTime", "above 0" },
        { "dial box without dials",
          """{ "id": "box", "tag": "Lock", "components": [ { "type": "DBoxMainController", "m_UnlockKeyValue": "Disk", "unlockedDials": [], "dBoxCap": "#box" } ] },""",
          "objects[0].components[0].unlockedDials", "is empty" },
        { "cauldron without a recipe",
          """{ "tag": "Lock", "components": [ { "type": "PotionCauldron_Controller", "potionUnlockKeyValue": "Flask", "ingredientEntries": [] } ] },""" +
          "\n" + """{ "tag": "Interactive", "components": [ { "type": "TransmutableKeyItemController", "itemKeyValue": "Flask", "transmutedKeyValue": "Handle" }, { "type": "BoxCollider" } ] },""",
          "objects[0].components[0].ingredientEntries", "nothing to cook" },
        { "cauldron whose vessel cannot transmute",
          """{ "tag": "Lock", "components": [ { "type": "PotionCauldron_Controller", "potionUnlockKeyValue": "Flask", "ingredientEntries": [ { "unlockKeyValue": "Bone" } ] } ] },""" +
          "\n" + """{ "tag": "Interactive", "components": [ { "type": "KeyItemController", "itemKeyValue": "Flask" }, { "type": "BoxCollider" } ] },""",
          "objects[0].components[0].potionUnlockKeyValue", "no transmutable key" },
        { "sequence lock whose range is shorter than its code",
          """{ "components": [ { "type": "SequenceLockObjectController", "maxInputRange": 0, "colorKeyValues": [ { "maxKeyRange": 4 }, { "maxKeyRange": 4 }, { "maxKeyRange": 4 } ] } ] },""",
          "objects[0].components[0].maxInputRange", "reset before its last digit" },
        { "hostage tagged as a door",
          """{ "tag": "Door", "components": [ { "type": "HostageNPCTemplate", "npcState": "READYTOBESAVED" } ] },""",
          "objects[0].components[0]", "\"ResetPos\"" },
        { "lever tagged as a door",
          """{ "tag": "Door", "components": [ { "type": "UberSwitchController", "gotLever": true, "thisLever": "#handle", "activatedObjects": ["#grate"] } ] },""" +
          "\n" + """{ "id": "handle" }, { "id": "grate", "tag": "Interactive", "components": [ { "type": "PuzzleDoorController" } ] },""",
          "objects[0].components[0]", "\"ResetPos\"" },
        { "lever pulling an object that has no Activate",
          """{ "tag": "Interactive", "components": [ { "type": "UberSwitchController", "gotLever": true, "thisLever": "#handle", "activatedObjects": ["#handle"] } ] },""" +
          "\n" + """{ "id": "handle" },""",
          "objects[0].components[0].activatedObjects", "entry 0: 'handle' has nothing that answers \"Activate\"" },
        { "hostage nobody ever lets go",
          """{ "tag": "Interactive", "components": [ { "type": "HostageNPCTemplate" } ] },""",
          "objects[0].components[0]", "HostageNPCTemplate.npcState: starts CAPTURED and nothing in the scene calls AllowRescue" },
        { "padlock the player cannot offer keys to",
          """{ "components": [ { "type": "LockObjectController", "m_UnlockKeyValue": "Key" } ] },""",
          "objects[0].components[0]", "tagged \"Lock\"" },
    };

    /// <summary>
    /// Runs once per row of Wirings. In the first row the door waits for 3 locks while the trigger
    /// zone's event holds two LockUnlocked calls, so the report must name m_LockCounter and say
    /// "only 2 time(s)". The description in the first column takes no part in the check; it tells
    /// the rows apart when one fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wirings))]
    public void The_validator_rejects_a_broken_wiring_at_its_file_line_and_field(string what, string objects, string path, string message)
    {
        // A fresh GUID gives each row its own folder, so leftovers from another run cannot be
        // picked up and the recursive delete removes nothing else.
        string root = Path.Combine(Path.GetTempPath(), $"hollowhouse-devices-{Guid.NewGuid():N}");
        string file = Path.Combine(root, "scenes", "Broken.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            File.WriteAllText(file, "{ \"objects\": [\n" + objects + "\n] }\n");
            var output = new StringWriter();
            // The command is called in process with a StringWriter, so both its exit code and its
            // printed report can be examined.
            int exitCode = SceneValidator.RunCommand([file], output);
            string text = output.ToString();
            // Exit code 1 stands for a rejected scene. This comes first, so that a scene wrongly
            // accepted is reported as such and not as a missing message.
            Assert.True(exitCode == 1, $"{what}: accepted\n{text}");
            Assert.True(text.Split('\n').Any(line => line.Contains("Broken.scene.json:2:") && line.Contains($" {path}: ") && line.Contains(message)),
                $"{what}: no line at 2 naming {path} with '{message}' in\n{text}");
        }
        finally
        {
            // Runs after a failed assertion as well, so rejected rows leave no folders behind.
            Directory.Delete(root, recursive: true);
        }
    }
}
