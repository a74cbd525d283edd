namespace CupRacer.Engine.Effects;

/// <summary>What a particle system does with its object once it has stopped.</summary>
public enum ParticleSystemStopAction
{
    None,
    /// <summary>Deactivates the scene object.</summary>
    Disable,
    /// <summary>Destroys the scene object (at the end of the frame).</summary>
    Destroy,
    /// <summary>Sends "OnParticleSystemStopped" to the behaviours on the scene object.</summary>
    Callback,
}

/// <summary>
/// A particle effect. Playback: a cycle of <see cref="duration"/> seconds on the game clock (after
/// <see cref="startDelay"/>), repeated while <see cref="looping"/>, started when the object becomes
/// active if <see cref="playOnAwake"/>. While a cycle runs the system emits (see the emission part);
/// when a non-looping cycle ends or <see cref="Stop"/> is called it stops emitting, and its
/// <see cref="stopAction"/> runs once the last live particle of it and of its child systems is gone.
/// </summary>
/// <remarks>
/// Each frame, in Update: the live particles age and move, then the cycle advances and emits
/// (particles born part-way through the frame are aged by the rest of it), then a pending stop
/// action runs if nothing is alive. A Stop followed by a Play in the same frame (a restart) runs no
/// stop action. Play, Stop and Clear act on the child systems too unless told otherwise.
/// </remarks>
public partial class ParticleSystem : Behaviour
{
    public const string StoppedMessage = "OnParticleSystemStopped";

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 5f;

    public bool looping = true;

    public bool playOnAwake = true;

    /// <summary>Seconds between Play and the start of the first cycle.</summary>
    public float startDelay;

    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    bool isPlaying;
    bool stopPending;
    float time;
    float delayLeft;

    public bool IsPlaying => isPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public new float Time => time;

    protected override void OnEnable()
    {
        EffectRegistry.Of(Engine).Add(this);
        if (playOnAwake) PlaySelf();
    }

    protected override void OnDisable() => EffectRegistry.Of(Engine).Remove(this);

    /// <summary>
    /// Starts a new cycle from 0 (live particles stay); a system that is already playing goes on
    /// unchanged. With <paramref name="withChildren"/> the child systems do the same.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildSystems(Transform, TreeAction.Play, default);
    }

    /// <summary>
    /// Stops emitting; the stop action follows once nothing is alive. Nothing happens to a system
    /// that is not playing, except that <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> still clears it.
    /// </summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren) ForChildSystems(Transform, TreeAction.Stop, stopBehavior);
    }

    /// <summary>Removes every live particle at once; playback goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildSystems(Transform, TreeAction.Clear, default);
    }

    /// <summary>Playing, or with live particles (here or, with <paramref name="withChildren"/>, in an active child system).</summary>
    public bool IsAlive(bool withChildren = true) =>
        isPlaying || count > 0 || (withChildren && AnyChildAlive(Transform));

    void PlaySelf()
    {
        if (isPlaying) return;
        isPlaying = true;
        stopPending = false;
        time = 0f;
        delayLeft = System.Math.Max(0f, startDelay);
        BeginEmission();
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (!isPlaying) return;
        isPlaying = false;
        stopPending = true;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (count > 0) Simulate(dt);
        if (isPlaying) Advance(dt);
        if (stopPending && !IsAlive())
        {
            stopPending = false;
            RunStopAction();
        }
    }

    /// <summary>Moves the cycle on by <paramref name="dt"/>, emitting what falls in it, and ends or wraps it.</summary>
    void Advance(float dt)
    {
        if (delayLeft > 0f)
        {
            if (dt <= delayLeft)
            {
                delayLeft -= dt;
                return;
            }
            dt -= delayLeft;
            delayLeft = 0f;
        }
        float remaining = dt;
        // A cycle of zero length cannot be stepped through; it wraps once a frame at most.
        for (int wraps = 0; ; wraps++)
        {
            float end = System.Math.Min(time + remaining, duration);
            if (end < time) end = time;
            remaining -= end - time;
            EmitOver(time, end, remaining);
            time = end;
            if (time < duration) return;
            if (!looping)
            {
                time = duration;
                isPlaying = false;
                stopPending = true;
                return;
            }
            time = 0f;
            if (remaining <= 0f || duration <= 0f || wraps > 64) return;
        }
    }

    void RunStopAction()
    {
        switch (stopAction)
        {
            case ParticleSystemStopAction.Callback:
                SceneObject.SendMessage(StoppedMessage);
                break;
            case ParticleSystemStopAction.Destroy:
                Engine.Destroy(SceneObject);
                break;
            case ParticleSystemStopAction.Disable:
                SceneObject.SetActive(false);
                break;
        }
    }

    // ---- the child systems ----

    enum TreeAction { Play, Stop, Clear }

    static void ForChildSystems(Transform parent, TreeAction action, ParticleSystemStopBehavior stopBehavior)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var components = child.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not ParticleSystem ps || ps.IsDestroyed) continue;
                switch (action)
                {
                    case TreeAction.Play: ps.PlaySelf(); break;
                    case TreeAction.Stop: ps.StopSelf(stopBehavior); break;
                    case TreeAction.Clear: ps.count = 0; break;
                }
            }
            ForChildSystems(child, action, stopBehavior);
        }
    }

    static bool AnyChildAlive(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var components = child.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem ps && ps.IsActiveAndEnabled && (ps.isPlaying || ps.count > 0)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }
}
