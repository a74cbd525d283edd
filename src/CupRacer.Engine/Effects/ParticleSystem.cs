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
/// A particle effect's playback: a cycle of <see cref="duration"/> seconds on the game clock,
/// repeated while <see cref="looping"/>, started when the object becomes active if
/// <see cref="playOnAwake"/>. When a non-looping cycle ends (or <see cref="Stop"/> is called) the
/// system stops and runs its <see cref="stopAction"/>.
/// </summary>
/// <remarks>
/// Only playback lives here so far. Emission, the particles themselves and their drawing join this
/// class later (it is partial for that); a stop then waits for the last live particle.
/// </remarks>
public partial class ParticleSystem : Behaviour
{
    public const string StoppedMessage = "OnParticleSystemStopped";

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 5f;

    public bool looping = true;

    public bool playOnAwake = true;

    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    bool isPlaying;
    float time;

    public bool IsPlaying => isPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public new float Time => time;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts a new cycle from 0; a system that is already playing goes on unchanged.</summary>
    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        time = 0f;
    }

    /// <summary>Stops playback now and runs the stop action. Nothing happens if it is not playing.</summary>
    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        RunStopAction();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        time += Engine.Time.DeltaTime;
        if (time < duration) return;
        if (looping)
        {
            time = duration > 0f ? time % duration : 0f;
            return;
        }
        time = duration;
        Stop();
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
}
