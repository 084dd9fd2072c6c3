/*
 * Runs the dungeon's keys from first frame to final lock. The first frame collects the tagged
 * points, makes one inactive copy of each key and schedules SpawnKeys, which a second later moves
 * each copy to a random point of its colour's range and switches it on. GetKey records a colour as
 * held and shows its icon; the Set…Key methods answer from those flags and play the locked sound
 * on a no. The three colour numbers index both key arrays and are what GetKey expects.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using System.Numerics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>
/// The three-key dungeon: a second in, the red, blue and green keys appear on their own
/// ranges of spawn points; picked-up keys show on the HUD, and the final lock asks here
/// whether its colour is held.
/// </summary>
public class DungeonLevelManager : Behaviour, IAuthoringChecks
{
    public const int RedKey = 0;
    public const int BlueKey = 1;
    public const int GreenKey = 2;
    public const float Time2SpawnKeys = 1f;
    // Points 0-2 take the red key, 3-4 the blue, 5 and up the green.
    public const int FirstBluePoint = 3;
    /// <summary>
    /// Each range runs up to the start of the next, and green runs to the end of the list. With 8
    /// points red draws from 0-2, blue from 3-4 and green from 5-7.
    /// </summary>
    public const int FirstGreenPoint = 5;
    /// <summary>
    /// One more than FirstGreenPoint, so that green has at least point 5 to go to. Raise it along
    /// with FirstGreenPoint.
    /// </summary>
    public const int MinimumKeySpawners = 6;

    public static DungeonLevelManager? Instance;
    public SceneObject? m_RedKey;
    public SceneObject? m_BlueKey;
    public SceneObject? m_GreenKey;
    public bool m_HasRedKey;
    public bool m_HasBlueKey;
    public bool m_HasGreenKey;
    public SceneObject? m_RKeyIcon;
    public SceneObject? m_BKeyIcon;
    public SceneObject? m_GKeyIcon;
    AudioSource? m_AudioS;
    public AudioClip? m_GetKeySFX;
    public AudioClip? m_LockDownSFX;
    public AudioClip? m_DoorLockedSFX;
    /// <summary>
    /// A point's place in this array decides which colour may use it, so the order FindAllWithTag
    /// returns matters. It is filled once on the first frame; points tagged later are not seen.
    /// </summary>
    SceneObject[] m_KeySpawnPoint = [];

    readonly SceneObject?[] spawnedKeys = new SceneObject?[3];
    // Copied with the level, switched off until their second comes: copying them then was a hitch in play.
    readonly SceneObject?[] keyCopies = new SceneObject?[3];

    public bool HasRedKey => m_HasRedKey;
    public bool HasBlueKey => m_HasBlueKey;
    public bool HasGreenKey => m_HasGreenKey;
    public IReadOnlyList<SceneObject> KeySpawnPoints => m_KeySpawnPoint;
    /// <summary>The copies SpawnKeys made, by colour (none before it ran).</summary>
    public IReadOnlyList<SceneObject?> SpawnedKeys => spawnedKeys;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame()
    {
        // SpawnKeys relies on the points and copies that the rest of this method prepares; the
        // one-second delay lets them be ready first. It is found by name, so a rename has to keep
        // the nameof.
        Schedule(nameof(SpawnKeys), Time2SpawnKeys);
        m_KeySpawnPoint = World.FindAllWithTag(Tags.KeySpawner).ToArray();
        // The same limit SpawnKeys checks: with too few points no key will be placed, so no copies
        // are made either.
        if (m_KeySpawnPoint.Length >= MinimumKeySpawners)
        {
            keyCopies[RedKey] = CopyKey(m_RedKey);
            keyCopies[BlueKey] = CopyKey(m_BlueKey);
            keyCopies[GreenKey] = CopyKey(m_GreenKey);
        }
        m_AudioS = GetComponent<AudioSource>();
        // The icons follow the public flags, so a key marked as held in the authored level shows
        // from the start.
        m_RKeyIcon?.SetActive(m_HasRedKey);
        m_BKeyIcon?.SetActive(m_HasBlueKey);
        m_GKeyIcon?.SetActive(m_HasGreenKey);
    }

    void SpawnKeys()
    {
        int count = m_KeySpawnPoint.Length;
        if (count < MinimumKeySpawners)
        {
            // With fewer points a colour's range would be empty or run past the list: none are placed rather than some.
            World.Log.Error($"{this}: {count} points are tagged \"{Tags.KeySpawner}\" and the keys need {MinimumKeySpawners} (red 0-2, blue 3-4, green 5 on); no key is placed.");
            return;
        }
        spawnedKeys[RedKey] = SpawnKey(keyCopies[RedKey], World.Random.Range(0, FirstBluePoint));
        spawnedKeys[BlueKey] = SpawnKey(keyCopies[BlueKey], World.Random.Range(FirstBluePoint, FirstGreenPoint));
        spawnedKeys[GreenKey] = SpawnKey(keyCopies[GreenKey], World.Random.Range(FirstGreenPoint, count));
    }

    static SceneObject? CopyKey(SceneObject? template)
    {
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template);
        // Off at once, so the copy does not appear in play before SpawnKey has given it a point.
        copy.SetActive(false);
        copy.GetComponent<Collider>()?.KeepReady();
        return copy;
    }

    SceneObject? SpawnKey(SceneObject? copy, int pointIndex)
    {
        // The copy is null when its template was not set, and it may have been destroyed during
        // the delay. Either way that colour's entry in spawnedKeys is null and the other colours
        // are still placed.
        if (copy == null || copy.IsDestroyed) return null;
        copy.Transform.Position = m_KeySpawnPoint[pointIndex].Transform.Position;
        copy.Transform.Rotation = Quaternion.Identity;
        // Switched on last, so the key becomes active already standing on its point.
        copy.SetActive(true);
        return copy;
    }

    public void GetKey(int keyIndex)
    {
        switch (keyIndex)
        {
            case RedKey:
                m_HasRedKey = true;
                m_RKeyIcon?.SetActive(true);
                break;
            case BlueKey:
                m_HasBlueKey = true;
                m_BKeyIcon?.SetActive(true);
                break;
            case GreenKey:
                m_HasGreenKey = true;
                m_GKeyIcon?.SetActive(true);
                break;
        }
        PlayOnce(m_GetKeySFX);
    }

    /// <summary>
    /// Sets nothing despite its name: it returns whether the red key is held and plays the
    /// locked-door sound when it is not. The key is not used up, so asking again gives the same
    /// answer.
    /// </summary>
    public bool SetRedKey() => HeldOrLocked(m_HasRedKey);

    public bool SetBlueKey() => HeldOrLocked(m_HasBlueKey);

    public bool SetGreenKey() => HeldOrLocked(m_HasGreenKey);

    bool HeldOrLocked(bool held)
    {
        if (!held) PlayLockedDoorSFX();
        return held;
    }

    public void PlayLockedDoorSFX() => PlayOnce(m_DoorLockedSFX);

    public void PlayLockDownSFX() => PlayOnce(m_LockDownSFX);

    void PlayOnce(AudioClip? clip)
    {
        // The source is looked up on the first frame; before that, or without one, the sound is
        // dropped and the caller carries on.
        if (clip != null) m_AudioS?.PlayOneShot(clip);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        // Counts the tagged points afresh, because m_KeySpawnPoint is still empty until the first
        // frame has run.
        int points = report.World.FindAllWithTag(Tags.KeySpawner).Count;
        if (points < MinimumKeySpawners)
            report.Error(this, "m_KeySpawnPoint", $"{points} points are tagged \"{Tags.KeySpawner}\"; the keys need at least {MinimumKeySpawners} (red 0-2, blue 3-4, green 5 on).");
        if (m_RedKey == null) report.Error(this, nameof(m_RedKey), "The red key is not set.");
        if (m_BlueKey == null) report.Error(this, nameof(m_BlueKey), "The blue key is not set.");
        if (m_GreenKey == null) report.Error(this, nameof(m_GreenKey), "The green key is not set.");
        if (GetComponent<AudioSource>() == null) report.Error(this, "m_AudioS", $"'{Name}' needs an AudioSource of its own for the key and lock sounds.");
    }
}
