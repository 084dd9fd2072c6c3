using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and the objects under it.
/// Parameters are set by name; each frame, after delayed calls and routines, the
/// animation system advances the state by scaled time, fires the clip's events as named
/// messages to this object, takes the first transition whose conditions hold and writes
/// the clip's pose. A disabled animator or inactive object stands still and keeps its
/// state. An unknown parameter or state name is logged once per animator and ignored.
/// </summary>
public sealed partial class Animator : Behaviour
{
    const int MostLoopsPerStep = 8;
    const double TimeTolerance = 1e-6;

    [NotCopied] AnimatorController? boundTo; // a copy binds to its own objects
    float[] values = [];
    AnimatorState? current;
    double stateTime;          // seconds into the current state, not wrapped
    bool eventsFromStart;      // the next advance also fires events at time 0
    AnimatorState? next;       // cross-fading into this state
    double nextTime;
    float fadeElapsed, fadeDuration;
    int stateChanges;          // Play from an event ends that step's work

    // Every (object, property) that some state animates, resolved once: a transform, or the renderer or UI element it drives.
    object?[] slotTargets = [];
    AnimatedProperty[] slotProperties = [];
    Vector4[] fadeFromValue = [];
    Quaternion[] fadeFromRotation = [];
    int[][] trackSlots = [];   // per state index: slot of each track of its clip
    [NotCopied] HashSet<string>? reported;
    [NotCopied] bool registered;

    /// <summary>
    /// The states, parameters and clips it plays; in a scene file "animator:NAME" (content/data/animators/NAME.animator.json).
    /// Set in code, it takes effect at the next use and starts in the default state.
    /// </summary>
    public AnimatorController? Controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    public string CurrentStateName { get { BindIfChanged(); return current?.Name ?? ""; } }
    public bool IsInState(string stateName) => CurrentStateName == stateName;
    public bool IsInTransition => next != null;
    public string NextStateName => next?.Name ?? "";

    /// <summary>How far the current state has played, in clip lengths (1.5 = one and a half plays).</summary>
    public float CurrentNormalizedTime => current == null ? 0 : (float)(stateTime / current.Length);

    // ---- parameters ---------------------------------------------------------------------

    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetInteger(string name, int value) => Set(name, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetTrigger(string name) => Set(name, 1);
    public void ResetTrigger(string name) => Set(name, 0);

    void Set(string name, float value)
    {
        int index = ParameterIndex(name);
        if (index >= 0) values[index] = value;
    }

    float Get(string name)
    {
        int index = ParameterIndex(name);
        return index >= 0 ? values[index] : 0;
    }

    int ParameterIndex(string name)
    {
        if (Controller == null) { ReportOnce("", $"Animator on '{SceneObject.Name}' has no controller; '{name}' was ignored."); return -1; }
        BindIfChanged();
        int index = Controller.FindParameter(name);
        if (index < 0) ReportOnce(name, $"Animator on '{SceneObject.Name}' has no parameter '{name}'.");
        return index;
    }

    // ---- states ---------------------------------------------------------------------------

    /// <summary>Jumps to a state at once (no cross-fade), at a point given in clip lengths.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    /// <summary>Fades from the current pose into a state over some seconds.</summary>
    public void CrossFade(string stateName, float durationSeconds, float normalizedTime = 0f)
    {
        if (Controller == null) { ReportOnce("", $"Animator on '{SceneObject.Name}' has no controller; cannot play '{stateName}'."); return; }
        BindIfChanged();
        var state = Controller.FindState(stateName);
        if (state == null) { ReportOnce("state:" + stateName, $"Animator on '{SceneObject.Name}' has no state '{stateName}'."); return; }
        Enter(state, durationSeconds, normalizedTime * state.Length);
    }

    void Enter(AnimatorState state, float fade, double startTime)
    {
        stateChanges++;
        if (fade <= 0 || current == null)
        {
            current = state;
            stateTime = startTime;
            eventsFromStart = true;
            next = null;
            return;
        }
        next = state;
        nextTime = startTime;
        fadeElapsed = 0;
        fadeDuration = fade;
        eventsFromStart = true;
        for (int slot = 0; slot < slotTargets.Length; slot++)
        {
            var target = slotTargets[slot];
            if (target == null) continue;
            if (slotProperties[slot] == AnimatedProperty.LocalRotation) fadeFromRotation[slot] = ((Transform)target).LocalRotation;
            else fadeFromValue[slot] = AnimatedTargets.Read(target, slotProperties[slot]);
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        if (Controller != null) Bind();
    }

    // By the first frame the object has all its components: the events' receivers are found
    // now, so the first footstep in play compiles nothing.
    protected internal override void OnFirstFrame() => PrepareEventReceivers();

    void PrepareEventReceivers()
    {
        var controller = Controller;
        if (controller == null) return;
        foreach (var state in controller.States)
        {
            if (state.Clip == null) continue;
            foreach (var animationEvent in state.Clip.Events)
                World.Messages.Prepare(SceneObject, animationEvent.MethodName, animationEvent.Argument.Kind);
        }
    }

    protected internal override void OnEnable()
    {
        BindIfChanged();
        if (!registered) AnimationSystem.Of(World).Add(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        if (registered) AnimationSystem.Of(World).Remove(this);
        registered = false;
    }

    /// <summary>Resolves the animated objects again (after children were added or renamed) and restarts in the default state.</summary>
    public void Rebind() => Bind();

    void BindIfChanged()
    {
        if (Controller != boundTo && IsAlive) Bind();
    }

    void Bind()
    {
        var controller = boundTo = Controller;
        if (controller == null) return;
        var parameters = controller.Parameters;
        values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) values[i] = parameters[i].Type == AnimatorParameterType.Trigger ? 0 : parameters[i].DefaultValue;

        var slots = new List<(string path, AnimatedProperty property)>();
        var states = controller.States;
        trackSlots = new int[states.Count][];
        foreach (var state in states)
        {
            var tracks = state.Clip?.Tracks ?? [];
            var mapping = new int[tracks.Count];
            for (int i = 0; i < tracks.Count; i++)
            {
                var key = (tracks[i].Path, tracks[i].Property);
                int slot = slots.IndexOf(key);
                if (slot < 0) { slot = slots.Count; slots.Add(key); }
                mapping[i] = slot;
            }
            trackSlots[state.Index] = mapping;
            foreach (var transition in state.Transitions) CheckConditions(transition, state.Name);
        }
        foreach (var transition in controller.AnyStateTransitions) CheckConditions(transition, "any state");

        slotTargets = new object?[slots.Count];
        slotProperties = new AnimatedProperty[slots.Count];
        fadeFromValue = new Vector4[slots.Count];
        fadeFromRotation = new Quaternion[slots.Count];
        for (int slot = 0; slot < slots.Count; slot++)
        {
            var (path, property) = slots[slot];
            slotProperties[slot] = property;
            var transform = path.Length == 0 ? Transform : Transform.Find(path);
            slotTargets[slot] = transform == null ? null : AnimatedTargets.Find(transform, property);
            if (transform == null)
                World.Log.Warning($"Animator on '{SceneObject.Name}': no object '{path}' under it to animate; that track is skipped.");
            else if (slotTargets[slot] == null)
                World.Log.Warning($"Animator on '{SceneObject.Name}': '{path}' has no {AnimatedTargets.Needs(property)} for its {property} track; that track is skipped.");
        }

        current = null;
        next = null;
        if (controller.DefaultState != null) Enter(controller.DefaultState, 0, 0);
        if (firstFrameDone) PrepareEventReceivers();
    }

    void CheckConditions(AnimatorTransition transition, string from)
    {
        foreach (var condition in transition.Conditions)
            if (Controller!.FindParameter(condition.Parameter) < 0)
                World.Log.Error($"Animator on '{SceneObject.Name}': the transition from {from} to '{transition.Destination.Name}' tests '{condition.Parameter}', which is not a parameter; it is never taken.");
    }

    void ReportOnce(string key, string message)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key)) World.Log.Error(message);
    }

    // ---- the step -------------------------------------------------------------------------

    internal void Advance(float deltaTime)
    {
        BindIfChanged();
        if (current == null || Controller == null) return;
        float dt = deltaTime * Speed;
        int changesBefore = stateChanges;

        if (next == null)
        {
            double from = stateTime;
            stateTime += dt * current.Speed;
            FireEvents(current, from, stateTime);
            // The pose of the time reached comes first, so a clip ends on its last key and a fade starts from it.
            ApplyPose();
            if (stateChanges != changesBefore || !IsActiveAndEnabled) return;
            var transition = FindTransition();
            if (transition == null) return;
            ConsumeTriggers(transition);
            Enter(transition.Destination, transition.Duration, 0);
        }
        else
        {
            double from = nextTime;
            nextTime += dt * next.Speed;
            fadeElapsed += dt;
            FireEvents(next, from, nextTime);
            if (stateChanges == changesBefore && fadeElapsed >= fadeDuration)
            {
                current = next;
                stateTime = nextTime;
                next = null;
            }
        }
        ApplyPose();
    }

    /// <summary>Fires the events of a state's clip that lie in (from, to] of its unwrapped time.</summary>
    void FireEvents(AnimatorState state, double from, double to)
    {
        bool fromStart = eventsFromStart;
        eventsFromStart = false;
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to < from) return;
        int changes = stateChanges;
        var events = clip.Events;
        double length = clip.Length;
        long firstLoop = clip.Loop ? (long)Math.Floor(Math.Max(from, 0) / length) : 0;
        long lastLoop = clip.Loop ? Math.Min((long)Math.Floor(to / length), firstLoop + MostLoopsPerStep) : 0;
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                // The tolerance puts an event that float rounding lands just past a frame into that frame, once.
                double at = loop * length + events[i].Time;
                bool after = at > from + TimeTolerance || (fromStart && at == 0 && loop == 0);
                if (!after || at > to + TimeTolerance) continue;
                Send(events[i]);
                if (changes != stateChanges || !IsActiveAndEnabled) return; // an event switched state or the animator off
            }
        }
    }

    void Send(in AnimationEvent animationEvent)
    {
        var argument = animationEvent.Argument;
        switch (argument.Kind)
        {
            case AnimationEventArgumentKind.Float: SceneObject.SendMessage(animationEvent.MethodName, argument.Float); break;
            case AnimationEventArgumentKind.Int: SceneObject.SendMessage(animationEvent.MethodName, argument.Int); break;
            case AnimationEventArgumentKind.String: SceneObject.SendMessage(animationEvent.MethodName, argument.String ?? ""); break;
            default: SceneObject.SendMessage(animationEvent.MethodName); break;
        }
    }

    AnimatorTransition? FindTransition()
    {
        var anyState = Controller!.AnyStateTransitions;
        for (int i = 0; i < anyState.Count; i++)
            if (anyState[i].Destination != current && CanTake(anyState[i])) return anyState[i];
        var own = current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanTake(own[i])) return own[i];
        return null;
    }

    bool CanTake(AnimatorTransition transition)
    {
        if (transition.HasExitTime)
        {
            double played = stateTime / current!.Length;
            bool looping = current.Clip?.Loop == true;
            // Below 1 on a looping clip: that point of any play; otherwise the total played.
            bool reached = looping && transition.ExitTime < 1 ? played - Math.Floor(played) >= transition.ExitTime : played >= transition.ExitTime - 1e-6;
            if (!reached) return false;
        }
        var conditions = transition.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            int index = Controller!.FindParameter(condition.Parameter);
            if (index < 0) return false;
            float value = values[index];
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0,
                AnimatorConditionMode.IfNot => value == 0,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                AnimatorConditionMode.Equals => value == condition.Threshold,
                AnimatorConditionMode.NotEqual => value != condition.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition transition)
    {
        var controller = Controller!;
        var parameters = controller.Parameters;
        var conditions = transition.Conditions;
        for (int i = 0; i < conditions.Count; i++) // no foreach: the list is an interface here, its enumerator would allocate
        {
            var condition = conditions[i];
            int index = controller.FindParameter(condition.Parameter);
            if (index >= 0 && parameters[index].Type == AnimatorParameterType.Trigger) values[index] = 0;
        }
    }

    void ApplyPose()
    {
        if (next == null) { Write(current!, stateTime, 1f); return; }
        Write(next, nextTime, fadeDuration > 0 ? Math.Clamp(fadeElapsed / fadeDuration, 0, 1) : 1);
    }

    void Write(AnimatorState state, double time, float weight)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float clipTime = clip.Loop ? (float)(time - Math.Floor(time / clip.Length) * clip.Length) : (float)Math.Clamp(time, 0, clip.Length);
        var tracks = clip.Tracks;
        var slots = trackSlots[state.Index];
        for (int i = 0; i < tracks.Count; i++)
        {
            int slot = slots[i];
            var target = slotTargets[slot];
            if (target == null) continue;
            var track = tracks[i];
            if (track.Property == AnimatedProperty.LocalRotation)
            {
                var rotation = track.EvaluateRotation(clipTime);
                ((Transform)target).LocalRotation = weight >= 1 ? rotation : Quaternion.Slerp(fadeFromRotation[slot], rotation, weight);
                continue;
            }
            var value = track.Evaluate(clipTime);
            // A step track switches when the fade is half done; everything else blends.
            if (weight < 1) value = track.Property == AnimatedProperty.Visible ? (weight < 0.5f ? fadeFromValue[slot] : value) : Vector4.Lerp(fadeFromValue[slot], value, weight);
            AnimatedTargets.Write(target, track.Property, value);
        }
    }
}
