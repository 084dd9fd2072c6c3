using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Game.Player;

/// <summary>
/// A pooled shot of the player's gun: it hurts the hunter it hits and switches itself off
/// on any contact or when its life time is up, which hands it back to the pool.
/// </summary>
public class PlayerBulletController : PlayerDamageController, IAuthoringChecks
{
    float speed = 24f; // the launch speed is the pool's
    RigidBody? rb;
    public float time2HideBullet = 3f;
    float durationTimer;

    /// <summary>The speed the shot was made for; what it flies at is set when it is launched.</summary>
    public float Speed => speed;

    protected override void OnCreate() => rb = GetComponent<RigidBody>();

    protected override void OnEnable() => durationTimer = 0f;

    protected override void OnFrame()
    {
        durationTimer += GameTime.DeltaTime;
        if (durationTimer >= time2HideBullet) SceneObject.SetActive(false);
    }

    protected override void OnContact(Contact contact)
    {
        // The hunter's colliders may sit on parts of its body.
        var hunter = contact.OtherObject.GetComponentInParent<DynamicEnemyController>();
        if (hunter != null) hunter.ReceiveDamage(damageValue, typeOfDamage);
        SceneObject.SetActive(false);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (rb == null && GetComponent<RigidBody>() == null) report.Error(this, "", $"'{Name}' has no RigidBody: the gun cannot give it a speed");
        else if (GetComponent<RigidBody>() is { IsFast: false }) report.Error(this, "", $"the RigidBody of '{Name}' is not marked IsFast: at gun speed it would pass through thin walls");
        if (SceneObject.Layer == Layers.NameToLayer("Player") || Layers.Collide(SceneObject.Layer, Layers.NameToLayer("Player")))
            report.Error(this, "", $"'{Name}' is on layer '{Layers.LayerToName(SceneObject.Layer)}', which collides with the player: a shot would stop inside the body that fired it");
        if (!(time2HideBullet > 0f)) report.Error(this, nameof(time2HideBullet), $"must be positive (is {time2HideBullet})");
    }
}
