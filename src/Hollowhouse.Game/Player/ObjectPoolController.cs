/*
 * Keeps a list of switched-off projectile copies and an ammunition count for each label. A shot
 * asks ValidateAmmoCount, then takes a copy with GetPooledProjectile, which also lowers the count;
 * the caller switches the copy on. No call is needed to give a copy back, because FirstFree treats
 * an inactive one as available. Ammunition and copies are separate limits: either can run out
 * while the other remains.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// The gun's ammunition and projectiles: a fixed number of copies of each projectile kind
/// made at level start and lent out one per shot, so firing creates nothing.
/// </summary>
public class ObjectPoolController : Behaviour, IAuthoringChecks
{
    public SpawnedProjectileFields[] spawnedProjectileFieldsGroup = [];

    public sealed class SpawnedProjectileFields
    {
        public string projectileLabel = "";
        public SceneObject? projectileTemplate;
        public int amountToPool = 3;
        public float projectileSpeed = 1f;
        public int MAXAMMMOSIZE = 10;
        public int currentAmmoAmount;
        public List<SceneObject> pooledObjects = new();
    }

    protected override void OnFirstFrame()
    {
        foreach (var kind in spawnedProjectileFieldsGroup)
        {
            if (kind.projectileTemplate == null) continue;
            for (int i = 0; i < kind.amountToPool; i++)
            {
                var copy = SceneObject.Instantiate(kind.projectileTemplate);
                // Switched off at once, since an active copy would count as already lent.
                copy.SetActive(false);
                kind.pooledObjects.Add(copy);
            }
        }
    }

    /// <summary>
    /// Answers from the first kind with this label; an unknown label counts as no ammunition.
    /// </summary>
    public bool ValidateAmmoCount(string projectileLabel)
    {
        foreach (var kind in spawnedProjectileFieldsGroup)
            if (string.Equals(kind.projectileLabel, projectileLabel, StringComparison.Ordinal)) return kind.currentAmmoAmount > 0;
        return false;
    }

    /// <summary>
    /// Does not test the ammunition, so ask ValidateAmmoCount first: at 0 a copy is still lent and
    /// the count stays 0. Null means that no kind with the label has a free copy, and then no
    /// ammunition is spent.
    /// </summary>
    public SceneObject? GetPooledProjectile(string projectileLabel)
    {
        foreach (var kind in spawnedProjectileFieldsGroup)
        {
            if (!string.Equals(kind.projectileLabel, projectileLabel, StringComparison.Ordinal)) continue;
            var free = FirstFree(kind);
            if (free == null) continue;
            kind.currentAmmoAmount = Math.Max(kind.currentAmmoAmount - 1, 0);
            ShowBulletCount(kind.currentAmmoAmount);
            // Still inactive here, so until the caller switches it on the next request would get
            // the same copy.
            return free;
        }
        return null;
    }

    /// <summary>
    /// Gives 0 when no copy is free, so ask before switching on the copy just taken: if it was the
    /// last one, the speed would come back as 0.
    /// </summary>
    public float GetPooledProjectileSpeed(string projectileLabel)
    {
        foreach (var kind in spawnedProjectileFieldsGroup)
            if (string.Equals(kind.projectileLabel, projectileLabel, StringComparison.Ordinal) && FirstFree(kind) != null)
                return kind.projectileSpeed;
        return 0f;
    }

    public void AddProjectileAmmo(string ammoLabel, int quantity)
    {
        foreach (var kind in spawnedProjectileFieldsGroup)
        {
            if (!string.Equals(kind.projectileLabel, ammoLabel, StringComparison.Ordinal)) continue;
            // Capped at the maximum: 8 plus 5 with a limit of 10 gives 10, and the surplus is
            // lost.
            kind.currentAmmoAmount = Math.Min(kind.currentAmmoAmount + quantity, kind.MAXAMMMOSIZE);
            ShowBulletCount(kind.currentAmmoAmount);
        }
    }

    static SceneObject? FirstFree(SpawnedProjectileFields kind)
    {
        // Destroyed copies stay in the list and are passed over, so each one lost leaves fewer
        // shots able to fly at once.
        foreach (var copy in kind.pooledObjects)
            if (!copy.IsDestroyed && !copy.ActiveInHierarchy) return copy;
        return null;
    }

    /// <summary>
    /// The counter shows whichever kind changed last; without a live game manager the count still
    /// changes but is not shown.
    /// </summary>
    static void ShowBulletCount(int count)
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.ChangeBulletCounterValue(count);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        for (int i = 0; i < spawnedProjectileFieldsGroup.Length; i++)
        {
            var kind = spawnedProjectileFieldsGroup[i];
            string field = $"{nameof(spawnedProjectileFieldsGroup)}[{i}]";
            // OnFirstFrame skips a kind without a template, so its label would never yield a
            // projectile.
            if (kind.projectileTemplate == null) report.Error(this, field + "." + nameof(kind.projectileTemplate), "needs a projectile to copy");
            if (kind.amountToPool < 1) report.Error(this, field + "." + nameof(kind.amountToPool), $"must be at least 1 (is {kind.amountToPool})");
        }
    }
}
