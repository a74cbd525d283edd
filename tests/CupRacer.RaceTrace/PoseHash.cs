using CupRacer.Engine.Physics;

namespace CupRacer.RaceTrace;

/// <summary>A hash of the pose of every rigid body in a scene, in scene order, to the bit.</summary>
public static class PoseHash
{
    public static (ulong Hash, int Bodies) Of(CupRacer.Engine.Engine engine)
    {
        ulong hash = 14695981039346656037UL;
        void Add(float f)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        int bodies = 0;
        foreach (var body in engine.Scene.FindObjectsOfType<Rigidbody>())
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            bodies++;
        }
        return (hash, bodies);
    }
}
