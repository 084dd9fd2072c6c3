using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// A damage volume: the player's body is hurt on entering it and then once per interval
/// while he stays; leaving re-arms it, so coming straight back hurts at once.
/// </summary>
public class EnemyDamageController : Behaviour, IAuthoringChecks
{
    public int damageValue;
    public float time2SendDamage = 1f;
    float damageWaitingTimer = 0f;
    bool canSendDamage = true;
    public bool showDeathCam;
    public int enemyIndex;
    AudioSource? audioS;
    public AudioClip? moderatedDamageSFX;
    public AudioClip? deathDamageSFX;

    // Also at creation: physics runs before a new object's first frame, and a volume placed
    // around the player hits him in that first step.
    protected override void OnCreate() => audioS = GetComponent<AudioSource>();

    protected override void OnFirstFrame() => audioS = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player) && canSendDamage) SendDamage();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(Tags.Player)) StayStep();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        canSendDamage = true;
        damageWaitingTimer = 0f;
    }

    /// <summary>One physics step with the player inside: a hit when armed, else the interval runs.</summary>
    protected void StayStep()
    {
        if (canSendDamage)
        {
            SendDamage();
            return;
        }
        damageWaitingTimer += World.FixedDeltaTime;
        if (damageWaitingTimer < time2SendDamage) return;
        canSendDamage = true;
        damageWaitingTimer = 0f;
    }

    void SendDamage()
    {
        var stats = PlayerStatsController.Instance;
        if (!SingletonRegistration.IsLive(stats, this)) return;
        canSendDamage = false;
        if (audioS != null)
        {
            var clip = stats.ValidateHealthValue() - damageValue < 1 ? deathDamageSFX : moderatedDamageSFX;
            if (clip != null) audioS.PlayOneShot(clip);
        }
        stats.DecreaseHealth(damageValue);
    }

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        if (damageValue <= 0) report.Error(this, nameof(damageValue), $"must be positive (is {damageValue}): the volume would hurt nobody");
        if (!(time2SendDamage >= 0f)) report.Error(this, nameof(time2SendDamage), $"must not be negative (is {time2SendDamage})");
        bool hasTrigger = false;
        foreach (var collider in SceneObject.GetComponents<Collider>()) hasTrigger |= collider.IsTrigger;
        if (!hasTrigger) report.Error(this, "", $"'{Name}' has no trigger collider: the player is never inside it");
    }
}
