using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// A short shake of the picture, the desktop's answer to a phone's vibration tick. It is applied
/// only where cameras are drawn (<see cref="SceneRenderer.DrawingProjection"/>), as a small
/// sideways shift of the image: camera transforms and the matrices game code reads stay as they
/// are, so nothing the game simulates can feel it.
/// </summary>
/// <remarks>
/// The shift is a lens shift of the projection (clip x and y move by a multiple of w), not a move of
/// the view. That keeps depth and the water's oblique mirror plane exact, and the mirror camera,
/// drawn with the same shift, stays lined up with the water that samples it by screen position.
/// The wobble is a fixed pair of sines of the time since the kick, no random numbers: the shared
/// generator belongs to the simulation.
/// </remarks>
public sealed class CameraShake
{
    /// <summary>How long one kick shakes, in seconds of game time.</summary>
    public const float Duration = 0.25f;

    /// <summary>Largest shift at full strength, in half-heights of the picture (0.04 is 2% of its height).</summary>
    public const float MaxShift = 0.04f;

    // Two frequencies that do not beat in step, so the picture wanders rather than slides.
    const float FrequencyX = 19f, FrequencyY = 24f;

    float kickedAt = float.NegativeInfinity;
    float strength;
    int kicks;

    /// <summary>The strength a vibration request stands for: the device's integer is ten times the intensity.</summary>
    public static float StrengthOf(long intensityTimesTen) => System.Math.Clamp(intensityTimesTen / 10f, 0f, 1f);

    /// <summary>Kicks the picture at game time <paramref name="now"/>; a weaker kick does not cut a stronger one short.</summary>
    public void Kick(float strength, float now)
    {
        strength = System.Math.Clamp(strength, 0f, 1f);
        if (strength <= 0f) return;
        if (Amplitude(now) >= strength * MaxShift) return;
        this.strength = strength;
        kickedAt = now;
        kicks++;
    }

    /// <summary>Ends any shake at once.</summary>
    public void Stop() => kickedAt = float.NegativeInfinity;

    /// <summary>The size of the shift at <paramref name="now"/>: the kick's, falling off quadratically to 0 at <see cref="Duration"/>.</summary>
    public float Amplitude(float now)
    {
        float age = System.Math.Max(0f, now - kickedAt);
        if (age >= Duration) return 0f;
        float left = 1f - age / Duration;
        return strength * MaxShift * left * left;
    }

    /// <summary>The shift of the picture at <paramref name="now"/>, in half-heights (x right, y up); zero when still.</summary>
    public Vector2 Offset(float now)
    {
        float a = Amplitude(now);
        if (a == 0f) return Vector2.Zero;
        float age = System.Math.Max(0f, now - kickedAt);
        // Each kick starts at its own phase, so a run of ticks does not repeat one twitch.
        float phase = kicks * 2.39996f;
        return new Vector2(
            a * MathF.Sin(MathF.Tau * FrequencyX * age + phase),
            a * MathF.Cos(MathF.Tau * FrequencyY * age + phase));
    }

    /// <summary>
    /// <paramref name="projection"/> with the picture moved by <paramref name="offset"/> half-heights:
    /// the same number of pixels across as up, whatever the aspect.
    /// </summary>
    public static Matrix4x4 Shift(Matrix4x4 projection, Vector2 offset)
    {
        if (offset == Vector2.Zero) return projection;
        // Width over height, read from the projection itself: a mirror camera drawing into a square
        // texture with its main camera's projection must move exactly as that camera does.
        float aspect = projection.M11 == 0f ? 1f : MathF.Abs(projection.M22 / projection.M11);
        var lens = Matrix4x4.Identity;
        lens.M41 = offset.X / aspect;
        lens.M42 = offset.Y;
        return projection * lens;
    }
}
