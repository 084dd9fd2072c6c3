using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// An enemy projectile: a flying damage volume that hurts the player while he is inside its
/// trigger (not on entry), and vanishes on touching anything solid or when its time is up.
/// </summary>
public class BulletController : EnemyDamageController
{
    float speed = 24f; // the launcher sets the speed
    RigidBody? rb;
    public int bulletDamageValue = 1; // the hit deals the volume's damageValue
    public float time2HideBullet = 3f;
    float durationTimer;

    /// <summary>The speed the shot was made for; what it flies at is set when it is launched.</summary>
    public float Speed => speed;

    protected override void OnCreate()
    {
        base.OnCreate();
        rb = GetComponent<RigidBody>();
    }

    protected override void OnEnable() => durationTimer = 0f;

    protected override void OnFrame()
    {
        durationTimer += GameTime.DeltaTime;
        if (durationTimer >= time2HideBullet) SceneObject.SetActive(false);
    }

    protected override void OnContact(Contact contact)
    {
        // A shot whose solid shape reaches the player before its trigger does would vanish
        // unheard; touching him counts as the step inside that hurts.
        if (IsPlayer(contact.OtherObject)) StayStep();
        SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) { }

    static bool IsPlayer(SceneObject touched)
    {
        for (var transform = touched.Transform; transform != null; transform = transform.Parent)
            if (transform.SceneObject.CompareTag(Tags.Player)) return true;
        return false;
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (rb == null && GetComponent<RigidBody>() == null) report.Error(this, "", $"'{Name}' has no RigidBody: it cannot be launched");
        if (!(time2HideBullet > 0f)) report.Error(this, nameof(time2HideBullet), $"must be positive (is {time2HideBullet})");
    }
}
