using System.Numerics;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

public class ReflectionMathTests
{
    static Matrix4x4 Reflection(Vector3 normal, float d)
    {
        var m = default(Matrix4x4);
        Water3.CalculateReflectionMatrix(ref m, new Vector4(Vector3.Normalize(normal), d));
        return m;
    }

    [Theory]
    // plane y = 0: heights change sign
    [InlineData(0f, 1f, 0f, 0f, 1f, 2f, 3f, 1f, -2f, 3f)]
    // plane y = 0.5 (d = -0.5): y -> 1 - y
    [InlineData(0f, 1f, 0f, -0.5f, 1f, 2f, 3f, 1f, -1f, 3f)]
    // plane x = y through the origin: x and y swap
    [InlineData(1f, -1f, 0f, 0f, 2f, 5f, 7f, 5f, 2f, 7f)]
    // plane z = 2: z -> 4 - z
    [InlineData(0f, 0f, 1f, -2f, 0f, 0f, 5f, 0f, 0f, -1f)]
    public void The_reflection_matrix_mirrors_points_through_its_plane(float nx, float ny, float nz, float d, float px, float py, float pz, float ex, float ey, float ez)
    {
        var m = Reflection(new Vector3(nx, ny, nz), d);

        var mirrored = Vector3.Transform(new Vector3(px, py, pz), m);

        Assert.Equal(ex, mirrored.X, 4);
        Assert.Equal(ey, mirrored.Y, 4);
        Assert.Equal(ez, mirrored.Z, 4);
        // Mirroring twice gives the point back.
        var twice = m * m;
        Assert.True(Near(twice, Matrix4x4.Identity), $"reflection twice is not the identity: {twice}");
    }

    [Theory]
    [InlineData(0.3f)]  // the projection's own near plane: nothing changes
    [InlineData(2.5f)]  // a plane facing the eye 2.5 ahead: a projection with that near distance
    public void An_oblique_plane_square_to_the_view_is_a_plain_near_plane(float distance)
    {
        var projection = Camera.PerspectiveProjection(60f, 0.5625f, 0.3f, 400f);
        // Eye space looks along -z: the kept side of (0, 0, -1, -d) is everything farther than d.
        Water3.CalculateObliqueMatrix(ref projection, new Vector4(0f, 0f, -1f, -distance));

        var expected = Camera.PerspectiveProjection(60f, 0.5625f, distance, 400f);
        Assert.True(Near(projection, expected, 1e-3f), $"got {projection}\nexpected {expected}");
    }

    [Fact]
    public void An_oblique_tilted_plane_becomes_the_near_plane_and_clips_what_lies_behind_it()
    {
        var original = Camera.PerspectiveProjection(60f, 1f, 0.3f, 400f);
        var projection = original;
        // A plane through (0, -1, -5) tilted towards the eye, keeping what lies above it.
        var normal = Vector3.Normalize(new Vector3(0f, 0.8f, 0.3f));
        var onPlane = new Vector3(0f, -1f, -5f);
        var plane = new Vector4(normal, -Vector3.Dot(normal, onPlane));
        Water3.CalculateObliqueMatrix(ref projection, plane);

        // Only the depth column changes: x, y and w stay.
        Assert.Equal(original.M11, projection.M11);
        Assert.Equal(original.M32, projection.M32);
        Assert.Equal(original.M34, projection.M34);
        // Points of the plane land on the near plane (depth -1), points above inside, points below in front of it.
        var side = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX));
        foreach (var along in new[] { -2f, 0f, 1.5f })
            Assert.Equal(-1f, Depth(projection, onPlane + side * along + new Vector3(0.7f, 0, 0)), 3);
        Assert.InRange(Depth(projection, onPlane + normal * 0.5f), -0.999f, 1f);
        Assert.True(Depth(projection, onPlane - normal * 0.5f) < -1f, "a point below the plane is clipped");
    }

    [Fact]
    public void The_reflection_camera_sees_the_mirror_image_and_clips_what_is_under_the_water()
    {
        using var rig = new WaterRig(waterPosition: new Vector3(0f, 1f, 0f));
        rig.Frames(1);
        var camera = rig.Camera;
        var reflection = rig.ReflectionCamera(camera);
        float mirrorY = 1f + rig.Water.m_ClipPlaneOffset;

        // It stands where the camera's mirror image would, turned with the opposite pitch.
        var eye = camera.Transform.Position;
        Assert.Equal(new Vector3(eye.X, 2f * mirrorY - eye.Y, eye.Z), reflection.WorldToCameraMatrixEye(), new Vector3Comparer(1e-4f));
        Assert.Equal(-25f, Signed(reflection.Transform.EulerAngles.X), 2);
        // What it sees of a point is what the camera sees of that point's mirror image.
        var point = new Vector3(0.7f, 2.5f, 4f);
        var mirror = new Vector3(point.X, 2f * mirrorY - point.Y, point.Z);
        var seen = Vector3.Transform(point, reflection.WorldToCameraMatrix);
        Assert.Equal(Vector3.Transform(mirror, camera.WorldToCameraMatrix), seen, new Vector3Comparer(1e-3f));
        // Its near plane is the water (raised by the clip offset): above is drawn, below is not.
        float above = Depth(reflection.WorldToClipMatrix, new Vector3(0f, mirrorY + 0.2f, 6f));
        float below = Depth(reflection.WorldToClipMatrix, new Vector3(0f, mirrorY - 0.2f, 6f));
        Assert.InRange(above, -1f, 1f);
        Assert.True(below < -1f, $"a point under the water has depth {below}");
    }

    static float Depth(Matrix4x4 toClip, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
        return clip.Z / clip.W;
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance = 1e-5f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance * MathF.Max(1f, MathF.Abs(b[r, c]))) return false;
        return true;
    }
}

static class CameraTestExtensions
{
    /// <summary>Where a camera's view puts its eye: the origin of its eye space, in the world.</summary>
    public static Vector3 WorldToCameraMatrixEye(this Camera camera) => camera.CameraToWorldMatrix.Translation;
}

sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
