/*
 * Keeps the names used for calls by name in one place and announces them to the dispatcher. The
 * constants name messages sent between components, and DelayedCalls names methods run later
 * through scheduling. ExpectAll passes both sets on, together with the argument type where a
 * message carries one. A new message therefore needs a constant and an Expect call, and a new
 * delayed method needs an entry in the list.
 */
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>The named messages components send each other.</summary>
public static class MessageNames
{
    /// <summary>
    /// The text of a constant is what receivers are matched by, so changing it also means renaming
    /// the methods that answer it.
    /// </summary>
    public const string Activate = "Activate";
    public const string AllowInputReception = "AllowInputReception";
    public const string DisableDial = "DisableDial";
    public const string DropItem = "DropItem";
    public const string GetPlayerVisibility = "GetPlayerVisibility";
    public const string GetPlayerSoundRange = "GetPlayerSoundRange";
    public const string GetPlayerKillingRange = "GetPlayerKillingRange";
    public const string Interact = "Interact";
    public const string ItemPlaced = "ItemPlaced";
    public const string ItemReleased = "ItemReleased";
    public const string LowArchWait = "LowArchWait";
    public const string PlayerFound = "PlayerFound";
    public const string PlayerLost = "PlayerLost";
    public const string PlayerInRange = "PlayerInRange";
    public const string PlayerKilled = "PlayerKilled";
    public const string PowerUp = "PowerUp";
    public const string RemoveLock = "RemoveLock";
    public const string ResetCameraRotation = "ResetCameraRotation";
    public const string ResetEnemy = "ResetEnemy";
    public const string ResetPos = "ResetPos";
    public const string ResumeEnemyBehaviour = "ResumeEnemyBehaviour";
    public const string SetFirstPersonSensitivity = "SetFirstPersonSensitivity";
    public const string ShowItemDescription = "ShowItemDescription";
    public const string Transmute = "Transmute";
    public const string TriggerKillPlayer = "TriggerKillPlayer";
    public const string ValidateKey = "ValidateKey";

    /// <summary>The components' methods called later by name (delayed and repeating calls).</summary>
    public static readonly string[] DelayedCalls =
    [
        "ClearLinkMessage", "DisableAgent", "DisableGhost", "DisplayAds", "DisplayGameOverScreen",
        "DoTriggerEnemyKill", "EndGame", "GameOver", "HideDescription", "HideGunFire", "LoadAds", "LoadNewLevel",
        "LoadNextScene", "LoadSceneZero", "PlayerCaught", "PlayerIsDown", "ResetCreacking", "ResetGame",
        "ResetRandomActionTrigger", "RestartGame", "ReturnToMenu", "SetGame", "SetInteractive", "SetLever",
        "SetScreenFader", "SetSearchObjects", "ShowAd", "SpawnAd", "SpawnKeys", "TriggerEvents",
    ];

    /// <summary>
    /// Tells the dispatcher what is sent and with what, and what is called later, so a level's receivers are found
    /// when it loads rather than at the first door, item or catch.
    /// </summary>
    public static void ExpectAll(MessageDispatcher messages)
    {
        // These are registered with no argument type. UberSwitchController, for one, sends
        // Activate with the name alone.
        foreach (var name in new[]
                 {
                     Activate, AllowInputReception, DisableDial, DropItem, Interact, ItemPlaced, ItemReleased, LowArchWait,
                     PlayerFound, PlayerLost, PlayerInRange, PlayerKilled, PowerUp, ResetCameraRotation, ResetEnemy, ResetPos,
                     ResumeEnemyBehaviour, ShowItemDescription, Transmute, TriggerKillPlayer,
                 })
            messages.Expect(name);
        // From here on the type given must agree with the argument that is sent and with the
        // receiver's parameter.
        foreach (var name in new[] { GetPlayerVisibility, GetPlayerSoundRange, GetPlayerKillingRange }) messages.Expect(name, typeof(bool));
        messages.Expect(RemoveLock, typeof(int));
        messages.Expect(SetFirstPersonSensitivity, typeof(float));
        // The string is the offered key's label, as VentController.ValidateKey takes it.
        messages.Expect(ValidateKey, typeof(string));
        // The list holds plain text while callers such as UberSwitchController schedule with
        // nameof, so renaming a delayed method updates the caller but not its entry here.
        foreach (var name in DelayedCalls) messages.ExpectDelayed(name);
    }
}
