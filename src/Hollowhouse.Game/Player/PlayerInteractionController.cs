using System.Globalization;
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// The player's hands: a ray from the camera decides by the tag of what it hits what the
/// player may do, shows the matching button, offers the carried key to locks, holds one
/// object in front of the camera, drops it, hands it over, and fires a carried gun.
/// Sits on the main camera.
/// </summary>
public class PlayerInteractionController : Behaviour, IAuthoringChecks
{
    public enum PLAYERVISIBILITYSTATE { HIDDEN = 0, VISIBLE = 1 }

    const int HandPicture = 0;
    const int DoorPicture = 1;
    const float RangeTolerance = 1e-3f;
    /// <summary>Nearest the eye a carried object is pulled in to keep it out of walls and furniture.</summary>
    const float NearestCarryDistance = 0.15f;
    const float CarryClearanceStep = 0.04f;

    public static PlayerInteractionController? Instance;

    public float interactionRange = 10f;
    bool m_IsHoldingItem = false;
    public string heldKeyValue = "";
    public float m_DropForce = 1f;
    public SceneObject? m_PlayerObjectHolder;
    public SceneObject? m_ObjectReleaserTop;
    public SceneObject? m_ObjectReleaserBottom;
    public SceneObject? heldObject;
    bool m_IsCrouching = false;
    public bool canReceiveInput = true;
    public int layerMask;
    public ObjectPoolController? OPC;
    SceneObject? projectileSpawner;
    SceneObject? gunShotSprite;
    string? gunProjectileLabel;
    bool hasGun = false;
    public AudioClip? gunShotSFX;
    public PLAYERVISIBILITYSTATE playerVisibilityState = PLAYERVISIBILITYSTATE.HIDDEN;

    AudioSource? soundPlayer;
    // Whether the last aimed object answers "ShowItemDescription": asked once per new aim, not every frame.
    SceneObject? describedTarget;
    bool describedTargetAnswers;
    // The carried object's bounding radius, measured when it is taken.
    float carriedRadius;
    int solidMask;
    readonly Collider[] touching = new Collider[16];

    public bool IsCrouching => m_IsCrouching;
    public bool HasGun => hasGun;
    public bool IsHoldingItem => m_IsHoldingItem;

    protected override void OnCreate()
    {
        if (!SingletonRegistration.RegisterOrDestroySelf(ref Instance, this)) return;
        soundPlayer = GetComponent<AudioSource>();
        solidMask = Layers.GetMask("Default", "Ground", "Props", "Doors", "Walls");
    }

    protected override void OnFrame()
    {
        if (!canReceiveInput) return;
        if (GameInput.GetButtonDown(InputNames.DropItem) && heldObject != null) DropItem();
        if (GameInput.GetButtonDown(InputNames.Fire1)) Shoot(gunProjectileLabel ?? "");
        Interaction();
        KeepCarriedObjectClear();
    }

    /// <summary>
    /// A carried object stays at the holder unless that would put it into a wall or a piece of
    /// furniture; then it comes in along the line from the eye until it is clear.
    /// </summary>
    void KeepCarriedObjectClear()
    {
        if (heldObject == null || m_PlayerObjectHolder == null) return;
        var eye = Transform.Position;
        var toHolder = m_PlayerObjectHolder.Transform.Position - eye;
        float distance = toHolder.Length();
        if (distance < 1e-4f) return;
        var direction = toHolder / distance;
        // Nothing may stand between the eye and the object either (a thin wall in front of the holder).
        if (GamePhysics.Raycast(eye, direction, out var hit, distance + carriedRadius, solidMask))
            distance = MathF.Min(distance, hit.Distance - carriedRadius);
        while (distance > NearestCarryDistance && TouchesSolid(eye + direction * distance, heldObject))
            distance -= CarryClearanceStep;
        heldObject.Transform.Position = eye + direction * MathF.Max(distance, NearestCarryDistance);
    }

    /// <summary>Whether a sphere of the carried object's size there touches anything solid but the object itself.</summary>
    bool TouchesSolid(Vector3 center, SceneObject carried)
    {
        int count = GamePhysics.OverlapSphere(center, carriedRadius, touching, solidMask);
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            if (!IsPartOf(touching[i].Transform, carried.Transform)) found = true;
            touching[i] = null!;
        }
        return found;
    }

    static bool IsPartOf(Transform node, Transform root)
    {
        for (var current = node; current != null; current = current.Parent)
            if (current == root) return true;
        return false;
    }

    /// <summary>
    /// The radius round the object's origin that holds its colliders, from their authored
    /// sizes (a carried object's colliders are off, out of the physics world).
    /// </summary>
    float BoundingRadius(SceneObject item)
    {
        float radius = 0.05f;
        var origin = item.Transform;
        // A kept list: a new one made at every grab.
        var colliders = itemCollidersScratch;
        colliders.Clear();
        item.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger) continue;
            var scale = collider.Transform.LossyScale;
            float largestScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            (Vector3 center, float extent) = collider switch
            {
                BoxCollider box => (box.Center, box.Size.Length() / 2),
                SphereCollider sphere => (sphere.Center, sphere.Radius),
                CapsuleCollider capsule => (capsule.Center, MathF.Max(capsule.Radius, capsule.Height / 2)),
                _ => (Vector3.Zero, 0.1f),
            };
            var worldCenter = collider.Transform.TransformPoint(center);
            radius = MathF.Max(radius, Vector3.Distance(worldCenter, origin.Position) + extent * largestScale);
        }
        colliders.Clear();
        return radius;
    }

    readonly List<Collider> itemCollidersScratch = new();

    public void Interaction()
    {
        // The ray reaches exactly interactionRange: a surface at that distance must not fall to float rounding.
        if (GamePhysics.Raycast(Transform.Position, Transform.Forward, out var hit, interactionRange + RangeTolerance, layerMask))
        {
            var target = hit.SceneObject;
            bool interactPressed = GameInput.GetButtonDown(InputNames.Interact);
            switch (target.Tag)
            {
                case Tags.Interactive:
                    if (interactPressed) target.SendMessage(MessageNames.Interact);
                    if (AnswersDescription(target)) target.SendMessage(MessageNames.ShowItemDescription);
                    DisplayInteractButton(HandPicture);
                    return;
                case Tags.Door:
                    if (interactPressed) target.SendMessage(MessageNames.Interact);
                    SetClearDescription();
                    DisplayInteractButton(DoorPicture);
                    return;
                case Tags.Lock:
                case Tags.Dialogue:
                    if (interactPressed) target.SendMessage(MessageNames.ValidateKey, heldKeyValue);
                    SetClearDescription();
                    DisplayInteractButton(HandPicture);
                    return;
            }
        }
        SetClearDescription();
        Rig?.HideInteractButton();
    }

    /// <summary>The on-screen rig of this level, if it has one.</summary>
    static MobileRigController? Rig => SingletonRegistration.IsLive(MobileRigController.Instance) ? MobileRigController.Instance : null;

    static void DisplayInteractButton(int pictureIndex) => Rig?.DisplayInteractButton(pictureIndex);

    /// <summary>
    /// Levers, dials and the hostage are "Interactive" but describe nothing; sending them the
    /// description every frame would flood the log with unanswered messages.
    /// </summary>
    bool AnswersDescription(SceneObject target)
    {
        if (!target.ActiveInHierarchy || target.DestroyRequested) return false;
        if (ReferenceEquals(target, describedTarget)) return describedTargetAnswers;
        describedTarget = target;
        describedTargetAnswers = false;
        var components = target.Components;
        for (int i = 0; i < components.Count && !describedTargetAnswers; i++)
            describedTargetAnswers = World.Messages.Answers(components[i].GetType(), MessageNames.ShowItemDescription);
        return describedTargetAnswers;
    }

    public void GetCrouchValue(bool nuCrouchValue) => m_IsCrouching = nuCrouchValue;

    public void SetClearDescription()
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.ClearDescription();
    }

    public void GrabItem(SceneObject grabbedItem, string newKeyValue)
    {
        // One thing at a time: what was carried goes down first, and the player is told so.
        if (heldObject != null && heldObject != grabbedItem) ShowHint(string.Format(CultureInfo.InvariantCulture, HandsFullHint, CarriedName(heldObject, heldKeyValue)));
        DropItem();
        heldObject = grabbedItem;
        carriedRadius = BoundingRadius(grabbedItem);
        heldKeyValue = newKeyValue ?? "";
        m_IsHoldingItem = true;
        if (m_PlayerObjectHolder != null)
        {
            var holder = m_PlayerObjectHolder.Transform;
            grabbedItem.Transform.SetPositionAndRotation(holder.Position, holder.Rotation);
            grabbedItem.Transform.SetParent(holder, keepWorldPose: true);
        }
        Rig?.DisplayDropButton();
    }

    public const string HandsFullHint = "Hands full: you put down the {0}.";

    static string CarriedName(SceneObject carried, string keyValue) => keyValue.Length > 0 ? keyValue : carried.Name;

    static void ShowHint(string text)
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.DisplayHintText(text);
    }

    public void GetGun(string gunAmmoLabel, SceneObject gunBulletSpawner, SceneObject gunShotGraphic)
    {
        hasGun = true;
        projectileSpawner = gunBulletSpawner;
        gunProjectileLabel = gunAmmoLabel;
        gunShotSprite = gunShotGraphic;
        Rig?.DisplayDropButton();
        Rig?.DisplayShootButton();
    }

    public void DropItem()
    {
        if (heldObject == null) return;
        var released = heldObject;
        released.Transform.SetParent(null, keepWorldPose: true);
        var releaser = m_IsCrouching ? m_ObjectReleaserBottom : m_ObjectReleaserTop;
        if (releaser != null) released.Transform.SetPositionAndRotation(ReleasePointClearOfWalls(releaser.Transform.Position), releaser.Transform.Rotation);
        released.SendMessage(MessageNames.ItemReleased);
        hasGun = false;
        heldKeyValue = "";
        heldObject = null;
        m_IsHoldingItem = false;
        Rig?.HideDropButton();
        Rig?.HideShootButton();
    }

    // Facing a wall up close, the releaser lies in or behind it: an item let go there would
    // fall out of the level. It is let go on the player's side instead.
    Vector3 ReleasePointClearOfWalls(Vector3 releasePoint)
    {
        const float margin = 0.2f;
        var eye = Transform.Position;
        var toRelease = releasePoint - eye;
        float distance = toRelease.Length();
        if (distance < 1e-4f) return releasePoint;
        var direction = toRelease / distance;
        int everythingButThePlayer = ~(1 << Layers.NameToLayer("Player"));
        if (!GamePhysics.Raycast(eye, direction, out var hit, distance + margin, everythingButThePlayer)) return releasePoint;
        return eye + direction * MathF.Max(0f, hit.Distance - margin);
    }

    public void PlaceItem()
    {
        if (heldObject == null) return;
        var placed = heldObject;
        placed.SendMessage(MessageNames.ItemPlaced);
        placed.Transform.SetParent(null, keepWorldPose: true);
        heldKeyValue = "";
        heldObject = null;
        m_IsHoldingItem = false;
    }

    public void TransmuteHeldObject(string transmutedKeyValue) => heldKeyValue = transmutedKeyValue ?? "";

    public void GetAmmo(string projectileAmmoLabel, int ammoQuantity) => OPC?.AddProjectileAmmo(projectileAmmoLabel, ammoQuantity);

    public void Shoot(string projectileLabel)
    {
        if (!hasGun || OPC == null || !OPC.ValidateAmmoCount(projectileLabel)) return;
        var projectile = OPC.GetPooledProjectile(projectileLabel);
        float speed = OPC.GetPooledProjectileSpeed(projectileLabel);
        if (projectile == null) return;

        if (projectileSpawner != null)
        {
            var muzzle = projectileSpawner.Transform;
            projectile.Transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
            var body = projectile.GetComponent<RigidBody>();
            if (body != null) body.Velocity = muzzle.Forward * speed;
        }
        projectile.SetActive(true);
        gunShotSprite?.SetActive(true);
        if (gunShotSFX != null) soundPlayer?.PlayOneShot(gunShotSFX);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_PlayerObjectHolder == null) report.Error(this, nameof(m_PlayerObjectHolder), "needs the point where a carried object is held");
        if (m_ObjectReleaserTop == null) report.Error(this, nameof(m_ObjectReleaserTop), "needs the point where objects are dropped while standing");
        if (m_ObjectReleaserBottom == null) report.Error(this, nameof(m_ObjectReleaserBottom), "needs the point where objects are dropped while crouching");
        if (!(interactionRange > 0f)) report.Error(this, nameof(interactionRange), $"must be positive (is {interactionRange})");
        if (layerMask == 0) report.Error(this, nameof(layerMask), "names no layer: the interaction ray would never hit anything");
        var body = Transform.Parent;
        if (body != null && Layers.Contains(layerMask, body.SceneObject.Layer))
            report.Error(this, nameof(layerMask), $"includes the player's own layer '{Layers.LayerToName(body.SceneObject.Layer)}': the ray would stop on the body");
        if (!CompareTag(Tags.MainCamera)) report.Error(this, "", $"sits on '{Name}', which is not tagged \"{Tags.MainCamera}\"");
    }
}
