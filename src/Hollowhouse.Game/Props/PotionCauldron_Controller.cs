/*
 * Runs a state machine from COOKING through POTION to DEPLETED, driven by the labels passed to
 * ValidateKey. While cooking, AddIngredient compares the label with the entry at
 * currentIngredientIndex, takes the held object away and moves the index on; the last entry
 * switches the state to POTION. PourPotion then needs both the right label and a held transmutable
 * key, and leaves the cauldron DEPLETED, where further labels are ignored. Both steps reach the
 * player's hands through a shared instance that is checked for being live before use.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A cauldron that takes its ingredients in the recipe's order, brews a potion and pours it
/// into the vessel the player brings, which turns into another key in his hand.
/// </summary>
/// <remarks>
/// The potion goes only into a vessel that can take it (a transmutable key): offered to
/// anything else with the vessel's label, it stays in the cauldron and the hint shows. A
/// cauldron with no recipe is a potion from the start.
/// </remarks>
public class PotionCauldron_Controller : Behaviour, IAuthoringChecks
{
    public enum CAULDRONSTATE { COOKING = 0, POTION = 1, DEPLETED = 2 }

    public sealed class IngredientEntry
    {
        public string unlockKeyValue = "";
        public string hintValue = "";
    }

    public MeshRenderer? liquidPotionPlaneMR;
    public Material? startingMat;
    public Material? mixingMat;
    public Material? finalPotionMat;
    public SceneObject? spiderCauldron;
    public NavObstacle? navObstacle;
    public AudioSource? audioS;
    public AudioClip? ingredientAddedSFX;
    /// <summary>
    /// Position of the entry expected next. After the last ingredient it equals the recipe's
    /// length, but the state has left COOKING by then, so AddIngredient no longer indexes with it.
    /// </summary>
    int currentIngredientIndex = 0;
    public string potionUnlockKeyValue = "";
    public string potionHintValue = "";
    public IngredientEntry[] ingredientEntries = [];
    public CAULDRONSTATE cauldronstate = CAULDRONSTATE.COOKING;

    public int CurrentIngredientIndex => currentIngredientIndex;

    protected override void OnFirstFrame()
    {
        // An empty recipe has to leave COOKING here, because AddIngredient would index into an
        // empty array. A cauldron authored as POTION or DEPLETED keeps its state and its material.
        if (cauldronstate != CAULDRONSTATE.COOKING || ingredientEntries.Length > 0) return;
        cauldronstate = CAULDRONSTATE.POTION;
        liquidPotionPlaneMR?.SetMaterial(finalPotionMat);
    }

    public void ValidateKey(string requestedKeyValue)
    {
        switch (cauldronstate)
        {
            case CAULDRONSTATE.COOKING:
                AddIngredient(requestedKeyValue);
                break;
            case CAULDRONSTATE.POTION:
                PourPotion(requestedKeyValue);
                break;
            case CAULDRONSTATE.DEPLETED:
                break;
        }
    }

    void AddIngredient(string requestedKeyValue)
    {
        var expected = ingredientEntries[currentIngredientIndex];
        // Only the current entry counts: with a recipe of A then B, offering B first shows A's
        // hint and leaves the index at 0.
        if (!string.Equals(requestedKeyValue, expected.unlockKeyValue, StringComparison.Ordinal))
        {
            DeviceHint.Show(expected.hintValue);
            return;
        }
        liquidPotionPlaneMR?.SetMaterial(mixingMat);
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands))
        {
            // The held object is remembered before PlaceItem, so switching it off does not depend
            // on what heldObject refers to afterwards.
            var ingredient = hands.heldObject;
            hands.PlaceItem();
            ingredient?.SetActive(false);
        }
        // The matching label alone advances the recipe, whether or not live hands were found. With
        // two entries the index goes 0, 1, 2, and at 2 the potion is ready.
        currentIngredientIndex += 1;
        if (currentIngredientIndex >= ingredientEntries.Length)
        {
            cauldronstate = CAULDRONSTATE.POTION;
            // Replaces the mixing material set earlier in this call, so the last ingredient ends
            // on the final look.
            liquidPotionPlaneMR?.SetMaterial(finalPotionMat);
        }
        PlayAdded();
    }

    void PourPotion(string requestedKeyValue)
    {
        var hands = PlayerInteractionController.Instance;
        // Without live hands the vessel is null, so the component test that follows fails and the
        // potion stays in the cauldron.
        var vessel = SingletonRegistration.IsLive(hands) ? hands.heldObject : null;
        if (!string.Equals(requestedKeyValue, potionUnlockKeyValue, StringComparison.Ordinal) ||
            vessel?.GetComponent<TransmutableKeyItemController>() == null)
        {
            DeviceHint.Show(potionHintValue);
            return;
        }
        // The state changes before the message goes out, so a transmutation event that offers a
        // label to this cauldron again finds it DEPLETED and does nothing.
        cauldronstate = CAULDRONSTATE.DEPLETED;
        vessel.SendMessage(MessageNames.Transmute);
        // The liquid's whole object is switched off, which leaves the cauldron looking empty.
        liquidPotionPlaneMR?.SceneObject.SetActive(false);
        PlayAdded();
    }

    void PlayAdded()
    {
        if (ingredientAddedSFX != null) audioS?.PlayOneShot(ingredientAddedSFX);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (ingredientEntries.Length == 0 && cauldronstate == CAULDRONSTATE.COOKING)
            report.Error(this, nameof(ingredientEntries), "is empty: a cauldron with no recipe has nothing to cook");
        for (int i = 0; i < ingredientEntries.Length; i++)
        {
            if (ingredientEntries[i] == null) { report.Error(this, nameof(ingredientEntries), $"entry {i} is empty"); continue; }
            if (string.IsNullOrEmpty(ingredientEntries[i].unlockKeyValue))
                report.Error(this, nameof(ingredientEntries), $"entry {i}: unlockKeyValue is empty: an empty hand would count as the ingredient");
        }
        if (string.IsNullOrEmpty(potionUnlockKeyValue))
            report.Error(this, nameof(potionUnlockKeyValue), "is empty: no vessel could take the potion");
        else if (!AnyVessel(report.World))
            report.Error(this, nameof(potionUnlockKeyValue), $"is \"{potionUnlockKeyValue}\", but no transmutable key in the scene carries that label: the potion could never be poured");
        if (ingredientAddedSFX != null && audioS == null) report.Error(this, nameof(audioS), "needs a sound source to play the ingredient sound");
        DeviceHint.CheckLockTag(this, report);
    }

    bool AnyVessel(GameWorld world)
    {
        var vessels = new List<TransmutableKeyItemController>();
        world.FindComponents(vessels, includeInactive: true);
        // Inactive vessels are searched too, since one may be switched on later in the level. The
        // label compared is itemKeyValue, which a vessel carries until Transmute overwrites it.
        return vessels.Exists(v => string.Equals(v.itemKeyValue, potionUnlockKeyValue, StringComparison.Ordinal));
    }
}
