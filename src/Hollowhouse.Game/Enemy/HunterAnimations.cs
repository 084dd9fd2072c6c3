/*
 * Builds the hunter's state machine and its pose clips in code, once, on the first read of
 * Controller; later reads get the same instance. Build declares the parameters, adds one state per
 * clip, then wires the transitions between them. Stride makes the three moving clips from
 * different numbers, while Pose, Lunge and Hold make the idle, attack and kill. Each clip keys the
 * same seven parts, so no limb is left without a pose when states change. Lunge and Hold must be
 * edited together, because the kill takes over from the attack's last pose.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// The hunter's animator: idle, walk, run and crouch-walk chosen by "Speed" and "Crouch",
/// and the attack ("Attack" trigger) that lands the final hit and ends in the kill pose.
/// Clips are pose tweens of the primitive model's parts (Model/Body, Model/Head, the arms
/// and legs); the walking clips call "Footstep" at each step and the attack calls
/// "TriggerAttackSFX" as it strikes.
/// </summary>
public static class HunterAnimations
{
    /// <summary>
    /// Each name serves as both the state's name and its clip's name.
    /// </summary>
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", CrouchWalk = "CrouchWalk", Attack = "Attack", Kill = "Kill";

    /// <summary>Speeds above this walk, above <see cref="RunSpeed"/> run.</summary>
    public const float WalkSpeed = 0.1f;
    public const float RunSpeed = 2.5f;

    /// <summary>
    /// Body, head and limbs are siblings under Model: moving Model carries them all, but turning
    /// Body turns no other part. That is why each clip gives the head and limbs their own angles
    /// and moves only Model.
    /// </summary>
    const string Model = "Model", Body = "Model/Body", Head = "Model/Head", ArmL = "Model/ArmL", ArmR = "Model/ArmR", LegL = "Model/LegL", LegR = "Model/LegR";
    const float Fade = 0.2f;

    static AnimatorController? controller;

    /// <summary>One controller for every hunter.</summary>
    public static AnimatorController Controller => controller ??= Build();

    static AnimatorController Build()
    {
        // The parameter names come from the controllers' own constants, so a rename there reaches
        // the declarations and the conditions below together.
        var hunter = new AnimatorController("Hunter")
            .AddFloat(DynamicEnemyController.SpeedParameter)
            .AddBool(HunterBodyController.CrouchParameter)
            .AddTrigger(HunterBodyController.AttackParameter);

        var idle = hunter.AddState(Idle, Pose(Idle, 2f, loop: true, sway: 3, bob: 0.015f));
        // A stride sounds two steps per cycle, so length sets the cadence: a step each 0.5 s
        // walking, 0.3 s running and 0.6 s crouched.
        var walk = hunter.AddState(Walk, Stride(Walk, 1.0f, legs: 25, arms: 18, lean: 4, crouch: 0));
        var run = hunter.AddState(Run, Stride(Run, 0.6f, legs: 40, arms: 35, lean: 12, crouch: 0));
        var crouchWalk = hunter.AddState(CrouchWalk, Stride(CrouchWalk, 1.2f, legs: 15, arms: 10, lean: 35, crouch: 0.45f));
        var attack = hunter.AddState(Attack, Lunge());
        var kill = hunter.AddState(Kill, Hold());

        const string speed = DynamicEnemyController.SpeedParameter;
        const string crouched = HunterBodyController.CrouchParameter;
        // Crouching has no speed condition, so a hunter that crouches while standing still plays
        // the crouch-walk too.
        idle.AddTransition(crouchWalk).When(crouched).WithDuration(Fade);
        idle.AddTransition(walk).When(speed, AnimatorConditionMode.Greater, WalkSpeed).WithDuration(Fade);
        walk.AddTransition(crouchWalk).When(crouched).WithDuration(Fade);
        walk.AddTransition(idle).When(speed, AnimatorConditionMode.Less, WalkSpeed).WithDuration(Fade);
        // Greater here and Less on the way back leave a speed of exactly 2.5 in whichever state is
        // playing.
        walk.AddTransition(run).When(speed, AnimatorConditionMode.Greater, RunSpeed).WithDuration(Fade);
        run.AddTransition(crouchWalk).When(crouched).WithDuration(Fade);
        run.AddTransition(walk).When(speed, AnimatorConditionMode.Less, RunSpeed).WithDuration(Fade);
        // Standing up leads only to idle, so a hunter already moving at 3 passes through idle and
        // walk before it runs.
        crouchWalk.AddTransition(idle).WhenNot(crouched).WithDuration(Fade);
        // The attack can start from whatever state is playing, crouched ones included, with a
        // shorter fade than the gaits use.
        hunter.AddAnyStateTransition(attack).When(HunterBodyController.AttackParameter).WithDuration(0.1f);
        // Waits for the end of the one-second clip, after the strike event at 0.8 s has been
        // reached.
        attack.AddTransition(kill).WithExitTime(1f).WithDuration(0.1f);
        // The kill pose loops until the hunter moves faster than 0.1 or attacks again; a crouched
        // hunter goes through walk first.
        kill.AddTransition(walk).When(speed, AnimatorConditionMode.Greater, WalkSpeed).WithDuration(0.4f);
        return hunter;
    }

    /// <summary>Standing: a slow breath and a little sway of the arms.</summary>
    static AnimationClip Pose(string name, float length, bool loop, float sway, float bob) =>
        new AnimationClip(name, length, loop)
            .Position(Model, (0, Vector3.Zero), (length / 2, new Vector3(0, bob, 0)), (length, Vector3.Zero))
            .Rotation(Body, (0, Vector3.Zero), (length, Vector3.Zero))
            .Rotation(Head, (0, new Vector3(0, -sway, 0)), (length / 2, new Vector3(0, sway, 0)), (length, new Vector3(0, -sway, 0)))
            .Rotation(ArmL, (0, new Vector3(sway, 0, 0)), (length / 2, new Vector3(-sway, 0, 0)), (length, new Vector3(sway, 0, 0)))
            .Rotation(ArmR, (0, new Vector3(-sway, 0, 0)), (length / 2, new Vector3(sway, 0, 0)), (length, new Vector3(-sway, 0, 0)))
            .Rotation(LegL, (0, Vector3.Zero), (length, Vector3.Zero))
            .Rotation(LegR, (0, Vector3.Zero), (length, Vector3.Zero));

    /// <summary>A looping stride: legs and arms swing in opposition, one footstep per half cycle.</summary>
    static AnimationClip Stride(string name, float length, float legs, float arms, float lean, float crouch)
    {
        // With a length of 1 the legs are at full swing at 0, 0.5 and 1, and the body rises at
        // 0.25 and 0.75, as they pass each other.
        float half = length / 2;
        // A crouch of 0.45 lowers the whole model, so its bob runs between -0.45 and -0.42.
        var low = new Vector3(0, -crouch, 0);
        // First and last keys are equal in each track, so the loop closes without a jump. The
        // footsteps sit at 0 and half only; one more at the end would fall together with the next
        // cycle's first.
        return new AnimationClip(name, length, loop: true)
            .Position(Model, (0, low), (half / 2, low + new Vector3(0, 0.03f, 0)), (half, low), (half * 1.5f, low + new Vector3(0, 0.03f, 0)), (length, low))
            .Rotation(Body, (0, new Vector3(lean, 0, 0)), (length, new Vector3(lean, 0, 0)))
            .Rotation(Head, (0, new Vector3(-lean * 0.5f, 0, 0)), (length, new Vector3(-lean * 0.5f, 0, 0)))
            .Rotation(LegL, (0, new Vector3(legs, 0, 0)), (half, new Vector3(-legs, 0, 0)), (length, new Vector3(legs, 0, 0)))
            .Rotation(LegR, (0, new Vector3(-legs, 0, 0)), (half, new Vector3(legs, 0, 0)), (length, new Vector3(-legs, 0, 0)))
            .Rotation(ArmL, (0, new Vector3(-arms, 0, 0)), (half, new Vector3(arms, 0, 0)), (length, new Vector3(-arms, 0, 0)))
            .Rotation(ArmR, (0, new Vector3(arms, 0, 0)), (half, new Vector3(-arms, 0, 0)), (length, new Vector3(arms, 0, 0)))
            .Event(0, nameof(HunterBodyController.Footstep))
            .Event(half, nameof(HunterBodyController.Footstep));
    }

    /// <summary>Arms thrown up and forward, a lunge, and the strike at 0.8 s.</summary>
    static AnimationClip Lunge()
    {
        var reach = new Vector3(-100, 0, 0);
        // Draws back 0.1 by 0.5 s, then drives to 0.3 forward by 0.8 s, where the sound event
        // sits; the last 0.2 s only settles.
        return new AnimationClip(Attack, 1f)
            .Position(Model, (0, Vector3.Zero), (0.5f, new Vector3(0, 0.05f, -0.1f)), (0.8f, new Vector3(0, -0.05f, 0.3f)), (1f, new Vector3(0, -0.05f, 0.25f)))
            .Rotation(Body, (0, Vector3.Zero), (0.5f, new Vector3(-10, 0, 0)), (0.8f, new Vector3(25, 0, 0)), (1f, new Vector3(20, 0, 0)))
            .Rotation(Head, (0, Vector3.Zero), (0.5f, new Vector3(-20, 0, 0)), (0.8f, new Vector3(10, 0, 0)), (1f, new Vector3(10, 0, 0)))
            .Rotation(ArmL, (0, Vector3.Zero), (0.5f, new Vector3(-160, 0, -15)), (0.8f, reach), (1f, reach))
            .Rotation(ArmR, (0, Vector3.Zero), (0.5f, new Vector3(-160, 0, 15)), (0.8f, reach), (1f, reach))
            .Rotation(LegL, (0, Vector3.Zero), (0.8f, new Vector3(-20, 0, 0)), (1f, new Vector3(-20, 0, 0)))
            .Rotation(LegR, (0, Vector3.Zero), (0.8f, new Vector3(15, 0, 0)), (1f, new Vector3(15, 0, 0)))
            .Event(0.8f, nameof(DynamicEnemyController.TriggerAttackSFX));
    }

    /// <summary>The kill: holding on, arms out, the head cocked and trembling.</summary>
    static AnimationClip Hold()
    {
        // Five degrees short of the lunge's reach, a gap the 0.1 transition blends over.
        var reach = new Vector3(-95, 0, 0);
        // Model, body and legs hold the lunge's final values. The arms tremble in opposite
        // directions around -95, to -91 on the left and -99 on the right at 0.25 s.
        return new AnimationClip(Kill, 0.5f, loop: true)
            .Position(Model, (0, new Vector3(0, -0.05f, 0.25f)), (0.5f, new Vector3(0, -0.05f, 0.25f)))
            .Rotation(Body, (0, new Vector3(20, 0, 0)), (0.5f, new Vector3(20, 0, 0)))
            .Rotation(Head, (0, new Vector3(10, 0, 12)), (0.25f, new Vector3(12, 0, 16)), (0.5f, new Vector3(10, 0, 12)))
            .Rotation(ArmL, (0, reach), (0.25f, reach + new Vector3(4, 0, 0)), (0.5f, reach))
            .Rotation(ArmR, (0, reach), (0.25f, reach - new Vector3(4, 0, 0)), (0.5f, reach))
            .Rotation(LegL, (0, new Vector3(-20, 0, 0)), (0.5f, new Vector3(-20, 0, 0)))
            .Rotation(LegR, (0, new Vector3(15, 0, 0)), (0.5f, new Vector3(15, 0, 0)));
    }
}
