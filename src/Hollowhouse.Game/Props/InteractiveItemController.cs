using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.PROXY;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A loose object the player can aim at: it names itself, reports itself as an objective
/// item, can be carried, dropped with a push or placed, and tells every enemy where it
/// lands on the ground. The kinds of item differ only in what <see cref="Interact"/> does.
/// Sits on the object whose collider the interaction ray hits.
/// </summary>
public class InteractiveItemController : Behaviour, IAuthoringChecks
{
    public string itemKeyValue = "";
    public bool canDisplayItemDescription = false;
    public bool isObjectiveItem = false;
    public float dropForce = 1.5f;
    RigidBody? itemRB;
    public Collider[]? itemColliders;
    public AudioClip? hitSFX;
    AudioSource? audioS;

    protected override void OnFirstFrame()
    {
        itemRB = GetComponent<RigidBody>();
        audioS = GetComponent<AudioSource>();
    }

    public virtual void Interact()
    {
        if (!isObjectiveItem) return;
        var rules = HideAndSeekGameTemplate.Instance;
        if (SingletonRegistration.IsLive(rules)) rules.GetObjectiveItem(itemKeyValue);
    }

    public virtual void ItemGrabbed()
    {
        SetColliders(false);
        if (itemRB != null) itemRB.IsKinematic = true;
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands)) hands.GrabItem(SceneObject, itemKeyValue);
    }

    public void ItemReleased()
    {
        SetColliders(true);
        if (itemRB == null) return;
        itemRB.IsKinematic = false;
        itemRB.AddImpulse(Transform.Forward * dropForce);
    }

    public void ItemPlaced()
    {
        if (itemRB != null) itemRB.IsKinematic = true;
    }

    public virtual void ShowItemDescription()
    {
        if (!canDisplayItemDescription) return;
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.DisplayDescriptionText(itemKeyValue);
    }

    protected override void OnContact(Contact contact)
    {
        if (!contact.OtherObject.CompareTag(Tags.Ground)) return;
        LandingNoise.TellEnemies(World, Transform.Position);
        if (hitSFX != null) audioS?.PlayOneShot(hitSFX);
    }

    void SetColliders(bool enabled)
    {
        if (itemColliders == null) return;
        foreach (var collider in itemColliders)
            if (collider != null) collider.Enabled = enabled;
    }

    /// <summary>Items the player carries; their colliders must be switched off while held.</summary>
    protected virtual bool IsCarried => false;

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        if (!CompareTag(Tags.Interactive))
            report.Error(this, "", $"sits on '{Name}', tagged \"{Tag}\": the interaction ray reaches only objects tagged \"{Tags.Interactive}\"");
        if (!HasOwnSolidCollider())
            report.Error(this, "", $"'{Name}' has no solid collider of its own: the interaction ray reports the object whose collider it hits");
        if (isObjectiveItem && string.IsNullOrEmpty(itemKeyValue))
            report.Error(this, nameof(itemKeyValue), "is empty on an objective item: no objective can count it");
        if (hitSFX != null && GetComponent<AudioSource>() == null)
            report.Error(this, nameof(hitSFX), $"needs an AudioSource on '{Name}' to be heard");
        if (itemColliders != null && Array.IndexOf(itemColliders, null) >= 0)
            report.Error(this, nameof(itemColliders), "has an empty entry");
        if (IsCarried) CheckCarriedColliders(report);
    }

    bool HasOwnSolidCollider()
    {
        foreach (var component in SceneObject.Components)
            if (component is Collider { IsTrigger: false }) return true;
        return false;
    }

    // A held item sits in front of the camera: a collider left on would stop the interaction ray.
    void CheckCarriedColliders(AuthoringReport report)
    {
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.IsTrigger || (itemColliders != null && Array.IndexOf(itemColliders, collider) >= 0)) continue;
            report.Error(this, nameof(itemColliders), $"leaves out the {collider.GetType().Name} of '{collider.Name}': held in front of the camera it would block the interaction ray");
        }
    }
}
