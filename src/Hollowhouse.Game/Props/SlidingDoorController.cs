/*
 * Moves an object between its first-frame position and the goal's position, both held in world
 * space, by timed linear interpolation. Interact acts only at rest, in CLOSED or OPEN: it restarts
 * the timer, picks the direction and plays the sound. OnFrame then feeds the matching end points
 * to Advance until the end state is reached, and calls made during a motion are ignored.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>A sliding door or drawer that moves in a straight line between its closed and open positions.</summary>
public class SlidingDoorController : Behaviour
{
    public enum DRAWERSTATE { CLOSED = 0, OPENING = 1, OPEN = 2, CLOSING = 3 }

    public SceneObject? goalPos;
    Vector3 targetPos;
    Vector3 startingPos;
    public float maxAnimationTime = 0.4f;
    float animationTime;
    public AudioSource? m_AudioS;
    public AudioClip? m_SFXDoorMoved;
    public DRAWERSTATE drawerState = DRAWERSTATE.CLOSED;

    protected override void OnFirstFrame()
    {
        startingPos = Transform.Position;
        // The goal's position is read once, so the target stays fixed even if the goal is a child
        // that moves along with the door. Without a goal both ends coincide and the object stays
        // put.
        targetPos = goalPos != null ? goalPos.Transform.Position : startingPos;
    }

    void Interact()
    {
        switch (drawerState)
        {
            case DRAWERSTATE.CLOSED:
                // Both directions share this timer, which rests at maxAnimationTime after a
                // finished motion, so it has to start again from zero.
                animationTime = 0;
                drawerState = DRAWERSTATE.OPENING;
                break;
            case DRAWERSTATE.OPEN:
                animationTime = 0;
                drawerState = DRAWERSTATE.CLOSING;
                break;
            default:
                return;
        }
        if (m_AudioS != null && m_SFXDoorMoved != null) m_AudioS.PlayOneShot(m_SFXDoorMoved);
    }

    protected override void OnFrame()
    {
        if (drawerState == DRAWERSTATE.OPENING) Advance(startingPos, targetPos, DRAWERSTATE.OPEN);
        if (drawerState == DRAWERSTATE.CLOSING) Advance(targetPos, startingPos, DRAWERSTATE.CLOSED);
    }

    void Advance(Vector3 from, Vector3 to, DRAWERSTATE end)
    {
        animationTime += World.Time.DeltaTime;
        if (animationTime > maxAnimationTime)
        {
            // Clamping keeps the fraction from passing 1: with 0.4 s, a step from 0.39 to 0.42
            // ends exactly on the target.
            animationTime = maxAnimationTime;
            drawerState = end;
        }
        // A time of 0 or less gives the fraction 1, a jump straight to the end, instead of a
        // division by zero.
        float fraction = maxAnimationTime > 0 ? animationTime / maxAnimationTime : 1f;
        Transform.Position = Vector3.Lerp(from, to, fraction);
    }

    /// <summary>
    /// Cuts short a motion in progress and puts the object back at its first-frame position at
    /// once, without the sound.
    /// </summary>
    void ResetPos()
    {
        animationTime = 0;
        drawerState = DRAWERSTATE.CLOSED;
        Transform.Position = startingPos;
    }
}
