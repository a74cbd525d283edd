/*
 * Pins down the camera's conventions by projecting known points and reading back screen, viewport
 * or clip coordinates. Each test builds an engine, sets a screen size where the result depends on
 * it, and gets its cameras from MakeCamera. The first tests cover axis directions, round trips and
 * depth range, and the later ones cover explicit matrices, aspect and the choice of main camera.
 * ApproxVector supplies the tolerance for comparing vectors that went through float matrix
 * arithmetic.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Angles are in degrees. Callers create the engine first, and the camera is then found through
    /// engine.MainCamera although the scene object is constructed without naming an engine.
    /// </summary>
    static Camera MakeCamera(Engine engine, Vector3 position, Vector3 euler, bool ortho = false)
    {
        var so = new SceneObject("cam");
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    [Fact]
    public void Camera_looks_along_its_z_with_x_to_the_right_and_y_up_on_screen()
    {
        using var engine = new Engine();
        engine.SetScreenSize(540, 960);
        var cam = MakeCamera(engine, Vector3.Zero, Vector3.Zero);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));

        // The middle of a 540 by 960 screen is (270, 480), and Z carries the distance along the
        // view direction in world units, here 5, not a normalised depth.
        Assert.Equal(new Vector3(270, 480, 5), centre, new ApproxVector(1e-3f));
        Assert.True(right.X > 270, "+x is on the right");
        Assert.True(up.Y < 480, "+y is up; screen y counts down from the top");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "points behind have negative depth");
    }

    [Fact]
    public void Turning_the_camera_right_moves_the_world_left_on_screen()
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine, Vector3.Zero, new Vector3(0, 30, 0));
        // Yaw +30 about y turns +z towards +x, so a point straight ahead on the old axis now sits to the left.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, 5)).X < 0.5f);
        // A point along the camera's own forward axis stays in the middle at 0.5 whatever the yaw.
        Assert.Equal(0.5f, cam.WorldToViewportPoint(cam.Transform.Forward * 5).X, 4);
    }

    /// <summary>
    /// The poses are a plain downward pitch, a mix of all three angles, and an orthographic camera
    /// looking straight down, where forward is parallel to the world's vertical.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { new Vector3(0, 6, -8), new Vector3(30, 0, 0), false },
        { new Vector3(3, 2, 1), new Vector3(10, 200, 5), false },
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_and_rays_round_trip(Vector3 position, Vector3 euler, bool ortho)
    {
        using var engine = new Engine();
        engine.SetScreenSize(540, 960);
        var cam = MakeCamera(engine, position, euler, ortho);
        // The offsets run along the camera's own axes, so the expected depth is 7 in each pose,
        // while the sideways 1.5 and downward 0.5 keep the point off the centre, where errors in x
        // or y would cancel.
        var world = position + cam.Transform.Forward * 7 + cam.Transform.Right * 1.5f - cam.Transform.Up * 0.5f;

        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(7f, screen.Z, 3);
        Assert.Equal(world, cam.ScreenToWorldPoint(screen), new ApproxVector(1e-3f));

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's origin and not from the camera position, because orthographic
        // rays do not share one starting point.
        var toWorld = world - ray.Origin;
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(toWorld), ray.Direction), 4);
    }

    [Fact]
    public void Projection_maps_near_and_far_planes_to_the_ends_of_the_depth_range()
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        // Gives the depth after the perspective divide for a point straight ahead. The camera sits
        // unrotated at the origin, so world z equals distance.
        float Ndc(float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), cam.WorldToClipMatrix);
            return clip.Z / clip.W;
        }
        // The depth range runs from -1 at the near plane to 1 at the far plane, unlike the 0 to 1
        // range of the System.Numerics projection helpers.
        Assert.Equal(-1f, Ndc(0.5f), 4);
        Assert.Equal(1f, Ndc(50f), 3);
    }

    [Fact]
    public void Explicit_matrices_hold_until_reset()
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine, new Vector3(1, 2, 3), Vector3.Zero);
        var derivedView = cam.WorldToCameraMatrix;
        var derivedProjection = cam.ProjectionMatrix;
        // With row vectors the left factor applies first, so the world is flipped in y before the
        // ordinary view transform, as a planar reflection needs.
        var mirror = Matrix4x4.CreateScale(1, -1, 1) * derivedView;

        cam.WorldToCameraMatrix = mirror;
        cam.ProjectionMatrix = Matrix4x4.Identity;
        // Moving the camera while the overrides hold shows that they ignore the transform, and
        // makes the view derived after the reset differ from the first one.
        cam.Transform.Position = new Vector3(10, 10, 10);
        Assert.Equal(mirror, cam.WorldToCameraMatrix);
        Assert.Equal(Matrix4x4.Identity, cam.ProjectionMatrix);

        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        Assert.NotEqual(derivedView, cam.WorldToCameraMatrix); // it follows the moved transform again
        // The projection does not depend on position, so after the reset it equals the first one
        // again.
        Assert.Equal(derivedProjection, cam.ProjectionMatrix);
    }

    [Fact]
    public void Aspect_comes_from_the_target_or_the_screen_unless_set()
    {
        using var engine = new Engine();
        engine.SetScreenSize(540, 960);
        var cam = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        cam.TargetTexture = new RenderTexture(256, 128, 16);
        Assert.Equal((256, 128), (cam.PixelWidth, cam.PixelHeight));
        // The target's 256 / 128 = 2 replaces the screen's 540 / 960 = 0.5625.
        Assert.Equal(2f, cam.Aspect, 5);
        cam.Aspect = 1f;
        Assert.Equal(1f, cam.Aspect);
        // Resetting drops the explicit 1 and returns to the target's ratio, not the screen's,
        // because the target is still assigned.
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect, 5);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_so()
    {
        using var engine = new Engine();
        // Created before the tagged cameras, so picking by creation order alone would return the
        // wrong one.
        var untagged = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        var first = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(engine, Vector3.Zero, Vector3.Zero);
        first.SceneObject.Tag = second.SceneObject.Tag = "MainCamera";

        Assert.Same(first, engine.MainCamera);
        first.Enabled = false;
        Assert.Same(second, engine.MainCamera);
        // Deactivating the object rules its camera out just as disabling the component does. The
        // result is then null even though the untagged camera is still enabled, so there is no
        // fallback.
        second.SceneObject.SetActive(false);
        Assert.Null(engine.MainCamera);
        Assert.NotNull(untagged);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit is inclusive, and a NaN component makes the vectors unequal because the comparison
    /// is false.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code. A constant is the
    /// simple way to keep that rule, as rounding could split two close values.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
