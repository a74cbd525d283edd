using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.CameraRig;
using CupRacer.Water;

namespace WaterShots;

/// <summary>Handles on the running level: its water and the main camera, which the tool poses by hand.</summary>
static class Level
{
    public static Engine StartGame(string dataDir, int seed = 1)
    {
        var engine = GameSetup.CreateEngine(new GameOptions { DataDir = dataDir, Seed = seed });
        GameSetup.LoadStartScene(engine);
        return engine;
    }

    public static Water3 Water(Engine engine) =>
        engine.FindObjectOfType<Water3>() ?? throw new InvalidOperationException("The level has no Water3");

    /// <summary>Takes the main camera from the follow rig and puts it at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static void PoseCamera(Engine engine, Vector3 eye, Vector3 target)
    {
        var camera = engine.MainCamera ?? throw new InvalidOperationException("No main camera");
        var brain = camera.GetComponent<CameraBrain>();
        if (brain != null) brain.Enabled = false;
        camera.Transform.Position = eye;
        camera.Transform.Rotation = LookRotation(target - eye);
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y kept up.</summary>
    static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
