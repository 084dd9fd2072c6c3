/*
 * Matches an offered label against the slots in list order, fills the first free one that fits and
 * fires the event once all slots are used. ValidateKey makes the decision, and SeatHeldPiece moves
 * the object from the player's hand to the slot's positioner. Progress lives in each slot's
 * m_KeyWasUsed, while m_UnlockedSomething is cleared on each attempt and only decides whether the
 * hint shows. Once m_IsUnlocked is set, further labels are ignored.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A set of slots (a fuse box, a shrine), each seating one labelled piece, in any order;
/// the event runs when the last slot is filled.
/// </summary>
/// <remarks>A seated piece clicks into place with the placement sound.</remarks>
public class PuzzleObjectController : Behaviour, IAuthoringChecks
{
    public sealed class KeyFieldsGroup
    {
        public string m_UnlockKeyValue = "";
        public SceneObject? m_PuzzlePiecePositioner;
        public bool m_KeyIsRetrievable;
        public bool m_KeyWasUsed;
    }

    public List<KeyFieldsGroup> keyFields = new();
    public string m_HintValue = "";
    bool m_UnlockedSomething;
    bool m_IsUnlocked;
    public AuthoredEvent m_UnlockedObjects = new();
    public AudioSource? m_AudioS;
    public AudioClip? m_ObjectPlacementSFX;

    public bool IsUnlocked => m_IsUnlocked;

    public void ValidateKey(string requestedKeyValue)
    {
        if (m_IsUnlocked) return;
        m_UnlockedSomething = false;
        foreach (var slot in keyFields)
        {
            // Used slots are passed over, so two slots sharing a label take two pieces, one per
            // call.
            if (slot.m_KeyWasUsed || !string.Equals(slot.m_UnlockKeyValue, requestedKeyValue, StringComparison.Ordinal)) continue;
            slot.m_KeyWasUsed = true;
            m_UnlockedSomething = true;
            SeatHeldPiece(slot);
            if (m_ObjectPlacementSFX != null) m_AudioS?.PlayOneShot(m_ObjectPlacementSFX);
            // With three empty slots the first two pieces leave this false and the third makes it
            // true. A slot authored as already used counts as filled.
            m_IsUnlocked = keyFields.TrueForAll(s => s.m_KeyWasUsed);
            // One offer fills one slot; without the break a single piece would use up all free
            // slots with its label.
            break;
        }
        if (m_IsUnlocked) m_UnlockedObjects?.Invoke();
        else if (!m_UnlockedSomething) DeviceHint.Show(m_HintValue);
    }

    static void SeatHeldPiece(KeyFieldsGroup slot)
    {
        var hands = PlayerInteractionController.Instance;
        if (!SingletonRegistration.IsLive(hands)) return;
        // Taken before PlaceItem, because the piece still has to be posed after the hand has let
        // go of it.
        var piece = hands.heldObject;
        hands.PlaceItem();
        if (piece == null) return;
        // A piece that may not be taken back loses its tag, even in a slot that has no positioner.
        if (!slot.m_KeyIsRetrievable) piece.Tag = Tags.Untagged;
        if (slot.m_PuzzlePiecePositioner == null) return;
        var seat = slot.m_PuzzlePiecePositioner.Transform;
        piece.Transform.LocalScale = seat.LocalScale;
        piece.Transform.Position = seat.Position;
        piece.Transform.Rotation = seat.Rotation;
        // The pose is matched first, and keepWorldPose then holds it while the seat becomes the
        // parent.
        piece.Transform.SetParent(seat, keepWorldPose: true);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (keyFields.Count == 0) report.Error(this, nameof(keyFields), "is empty: with no slot to fill the puzzle would open on any label");
        for (int i = 0; i < keyFields.Count; i++)
        {
            var slot = keyFields[i];
            if (slot == null) { report.Error(this, nameof(keyFields), $"entry {i} is empty"); continue; }
            if (string.IsNullOrEmpty(slot.m_UnlockKeyValue))
                report.Error(this, nameof(keyFields), $"entry {i}: m_UnlockKeyValue is empty: an empty hand would fill the slot");
            if (slot.m_PuzzlePiecePositioner == null)
                report.Error(this, nameof(keyFields), $"entry {i}: m_PuzzlePiecePositioner needs the place where the piece is seated");
        }
        DeviceHint.CheckLockTag(this, report);
    }
}
