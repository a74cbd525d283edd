/*
 * Checks the state Water3 leaves behind when a camera renders: reflection textures and cameras,
 * global shader keywords, the material's shader level and vectors, and the underwater effect.
 * Tests of the water itself build a WaterRig, change settings on the water, engine or camera, step
 * frames with rig.Frames and read the results back; no pixels are looked at. A setting has to be
 * in place before the frame that should use it, because the water does its work inside
 * Engine.Step. References to textures, cameras or meshes are taken before the change under test,
 * so that what became of the old object can still be asked.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Water;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Tests.Water;
/// <summary>What the water prepares just before a camera draws it, on the headless renderer.</summary>
public class Water3RenderTests
{
    [Fact]
    public void A_first_render_makes_the_reflection_texture_and_camera_and_switches_the_keywords()
    {
        using var rig = new WaterRig();
        rig.Frames(1);
        var water = rig.Water;

        var texture = water.ReflectionTexture!;
        // The rig sets neither a texture size nor a quality level, so these numbers are the
        // water's defaults.
        Assert.Equal((256, 256, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.Equal("__WaterReflection" + water.InstanceId, texture.Name);
        Assert.True(texture.IsPowerOfTwo);
        Assert.Equal(HideFlags.DontSave, texture.HideFlags);
        Assert.Same(texture, rig.Material.GetTexture(ReflectionTex));

        var reflection = rig.ReflectionCamera(rig.Camera);
        // The name holds both ids because a reflection camera belongs to one pair of water and
        // viewing camera.
        Assert.Equal($"Water Refl Camera id{water.InstanceId} for {rig.Camera.InstanceId}", reflection.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, reflection.SceneObject.HideFlags);
        Assert.False(reflection.Enabled);   // it draws only when the water tells it to
        Assert.NotNull(reflection.GetComponent<Skybox>());
        Assert.NotNull(reflection.GetComponent<FlareLayer>());
        Assert.Same(texture, reflection.TargetTexture);
        Assert.Equal(~(1 << WaterLayer), reflection.CullingMask);   // everything but the water itself
        Assert.Equal(RenderingPath.Forward, reflection.RenderingPath);
        Assert.Equal(DepthTextureMode.None, reflection.DepthTextureMode);

        var e = rig.Engine;
        // Keywords come in on/off pairs, so both halves are checked: a half left on from before
        // would otherwise go unseen. Passing the keyword as the message names the one that failed.
        foreach (var on in new[] { ReflectionOn, DisplacementOn, EdgeBlendOn, RefractionMaskOff }) Assert.True(e.IsGlobalKeywordEnabled(on), on);
        foreach (var off in new[] { ReflectionOff, DisplacementOff, EdgeBlendOff, RefractionMaskOn }) Assert.False(e.IsGlobalKeywordEnabled(off), off);
        Assert.Equal(Water3.EverythingLod, rig.Material.ShaderLod);
        Assert.True(rig.Camera.DepthTextureMode.HasFlag(DepthTextureMode.Depth), "edge blending asks the camera for its depth");
    }

    [Theory]
    [InlineData(Water3.WaterMode.Everything, 500)]
    [InlineData(Water3.WaterMode.Optimized, 400)]
    [InlineData(Water3.WaterMode.FastAndNoRefraction, 300)]
    [InlineData(Water3.WaterMode.Indie, 100)]
    public void The_mode_picks_the_shader_level_and_indie_reflects_nothing(Water3.WaterMode mode, int lod)
    {
        using var rig = new WaterRig();
        // Set before the first frame, so an Indie run has never had a reflection that could
        // linger.
        rig.Water.m_WaterMode = mode;
        rig.Frames(2);

        Assert.Equal(lod, rig.Material.ShaderLod);
        bool reflects = mode != Water3.WaterMode.Indie;
        Assert.Equal(reflects, rig.Water.ReflectionTexture != null);
        Assert.Equal(reflects ? 1 : 0, rig.Water.ReflectionCameras.Count);
        // For Indie this check and the next both expect false, since no earlier frame of this
        // engine switched either keyword on.
        Assert.Equal(reflects, rig.Engine.IsGlobalKeywordEnabled(ReflectionOn));
        Assert.False(rig.Engine.IsGlobalKeywordEnabled(ReflectionOff));   // indie leaves the pair as it was
    }

    [Fact]
    public void Below_every_frame_the_reflection_alternates_two_textures_and_the_water_shows_the_one_drawn_before()
    {
        using var rig = new WaterRig();
        rig.Engine.Graphics.Request(GraphicsQualityLevel.Low);
        var shown = new List<RenderTexture>();
        var drawnInto = new List<RenderTexture?>();
        // Both values are sampled after each single frame. Seven frames are the fewest that reach
        // a third drawing, at frame 6, which is what shows the return to the first texture.
        for (int frame = 0; frame < 7; frame++)
        {
            rig.Frames(1);
            drawnInto.Add(rig.Water.ReflectionTexture);
            shown.Add((RenderTexture)rig.Material.GetTexture(ReflectionTex)!);
        }

        // Low draws every third frame: frames 0, 3 and 6, into one texture and then the other.
        var (first, second) = (drawnInto[0]!, drawnInto[3]!);
        // Traced: frame 0 draws into the first texture and shows it. Frame 3 draws into the second
        // but still shows the first, and the second appears from frame 4. Frame 6 draws into the
        // first again while the second stays on show, so a texture being redrawn is not the one
        // displayed.
        Assert.NotSame(first, second);
        Assert.Same(first, drawnInto[6]);
        // Half the 256 of the default quality in each direction.
        Assert.Equal((128, 128), (second.Width, second.Height));
        // The very first drawing is shown at once; after that a frame shows the latest drawing of an earlier frame.
        Assert.Equal([first, first, first, first, second, second, second], shown);
        // Low draws no depth, so the water's edges are hard and the camera is not asked for one.
        Assert.True(rig.Engine.IsGlobalKeywordEnabled(EdgeBlendOff));
        Assert.False(rig.Camera.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
    }

    [Fact]
    public void Without_the_planar_reflection_the_keyword_says_so_and_the_texture_keeps_its_last_picture()
    {
        using var rig = new WaterRig();
        var earlier = new RenderTexture(8, 8);
        // A marker planted before the first frame: finding this same object afterwards proves that
        // the water assigned no texture of its own to the material.
        rig.Material.SetTexture(ReflectionTex, earlier);
        rig.Water.realtime2DReflection = false;
        rig.Frames(1);

        Assert.True(rig.Engine.IsGlobalKeywordEnabled(ReflectionOff));
        Assert.False(rig.Engine.IsGlobalKeywordEnabled(ReflectionOn));
        Assert.Same(earlier, rig.Material.GetTexture(ReflectionTex));
        Assert.NotNull(rig.Water.ReflectionTexture);   // made all the same
        Assert.Single(rig.Water.ReflectionCameras);
    }

    [Fact]
    public void A_new_texture_size_replaces_the_texture_on_the_next_render()
    {
        using var rig = new WaterRig();
        rig.Frames(1);
        var old = rig.Water.ReflectionTexture!;
        // Changed only after a first render, so that there is a texture to replace.
        rig.Water.m_TextureSize = 512;
        rig.Frames(1);

        var made = rig.Water.ReflectionTexture!;
        Assert.True(old.IsDestroyed);
        Assert.Equal((512, 512), (made.Width, made.Height));
        // The name is built from the water's id and not from the size, so it outlives the
        // replacement.
        Assert.Equal(old.Name, made.Name);
        // The reflection camera must follow to the new texture, or it would go on drawing into the
        // destroyed one.
        Assert.Same(made, rig.ReflectionCamera(rig.Camera).TargetTexture);
    }

    [Fact]
    public void Two_cameras_get_a_reflection_camera_each_and_share_the_texture()
    {
        using var rig = new WaterRig();
        // AddCamera takes no engine, so the rig, which makes the engine, has to come first. The
        // new camera has no main camera tag.
        var second = WaterRig.AddCamera("side", new Vector3(6f, 3f, -4f), 20f, -40f);
        rig.Frames(2);

        var a = rig.ReflectionCamera(rig.Camera);
        var b = rig.ReflectionCamera(second);
        Assert.NotSame(a, b);
        Assert.Equal(2, rig.Water.ReflectionCameras.Count);
        Assert.Same(a.TargetTexture, b.TargetTexture);
    }

    [Fact]
    public void A_device_without_depth_render_textures_loses_edge_blending_for_good()
    {
        using var rig = new WaterRig();
        rig.Engine.RenderCapabilities.SupportsDepthRenderTextures = false;
        rig.Frames(1);
        // Support comes back and the setting is switched on again by hand, yet the next frame must
        // turn it off: the answer from the first frame is kept, not asked anew.
        rig.Engine.RenderCapabilities.SupportsDepthRenderTextures = true;
        rig.Water.autoEdgeBlend = true;
        rig.Frames(1);

        Assert.False(rig.Water.autoEdgeBlend);
        Assert.True(rig.Engine.IsGlobalKeywordEnabled(EdgeBlendOff));
        Assert.False(rig.Engine.IsGlobalKeywordEnabled(EdgeBlendOn));
        Assert.Equal(DepthTextureMode.None, rig.Camera.DepthTextureMode);
    }

    [Fact]
    public void A_device_without_render_textures_draws_indie_water()
    {
        using var rig = new WaterRig();
        // Nothing here touches m_WaterMode, so the drop to the indie level comes from the missing
        // capability alone.
        rig.Engine.RenderCapabilities.SupportsRenderTextures = false;
        rig.Frames(1);

        Assert.Equal(Water3.IndieLod, rig.Material.ShaderLod);
        Assert.Null(rig.Water.ReflectionTexture);
    }

    [Theory]
    [InlineData(0f, false)]        // at the water's height: above
    [InlineData(-0.0011f, true)]   // just past the check margin: under
    public void A_camera_is_under_water_only_below_the_margin(float dy, bool under)
    {
        // The water lies at height 2, so a check against world height 0 would fail here. With dy =
        // -0.0011 the camera is at 1.9989 and counts as under. No frame is needed, as IsUnderwater
        // answers from the position at once.
        using var rig = new WaterRig(waterPosition: new Vector3(0f, 2f, 0f));
        rig.Camera.Transform.Position = new Vector3(0f, 2f + dy, -8f);
        Assert.Equal(under, rig.Water.IsUnderwater(rig.Camera));
    }

    [Fact]
    public void Going_under_switches_the_underwater_effect_on_and_coming_up_switches_it_off()
    {
        using var rig = new WaterRig();
        rig.Camera.Transform.Position = new Vector3(0f, -1f, -8f);
        // The negative pitch looks up from below, which keeps the surface in the camera's view;
        // the rig's own 25 degrees looks down on it.
        rig.Camera.Transform.EulerAngles = new Vector3(-20f, 0f, 0f);
        rig.Frames(1);

        // The rig adds no such component, so finding one shows that the water made it during the
        // frame.
        var effect = rig.Camera.GetComponent<Water3UnderwaterEffect>()!;
        Assert.True(effect.Enabled);
        Assert.Same(rig.Water, effect.m_Water);
        Assert.Equal(Water3UnderwaterEffect.DefaultShader, effect.m_UnderwaterShader);
        Assert.Equal(Water3.UnderwaterLod, rig.Material.ShaderLod);
        Assert.True(rig.Camera.DepthTextureMode.HasFlag(DepthTextureMode.Depth));

        rig.Camera.Transform.Position = new Vector3(0f, 4f, -8f);
        rig.Camera.Transform.EulerAngles = new Vector3(25f, 0f, 0f);
        rig.Frames(1);

        // Coming up disables the component but keeps it, so going under again need not make
        // another.
        Assert.Same(effect, rig.Camera.GetComponent<Water3UnderwaterEffect>());
        Assert.False(effect.Enabled);
        Assert.Equal(Water3.EverythingLod, rig.Material.ShaderLod);
    }

    [Fact]
    public void Only_the_main_camera_gets_an_underwater_effect_made_for_it()
    {
        using var rig = new WaterRig();
        // The rig's main camera stays above the water while this untagged one is below it.
        var other = WaterRig.AddCamera("other", new Vector3(0f, -1f, -8f), -20f);
        rig.Frames(1);

        Assert.Null(other.GetComponent<Water3UnderwaterEffect>());
        // Both cameras share one material, so it holds the level of whichever set it last. Here
        // that is the submerged camera, since the main one above the water would have left the
        // full level.
        Assert.Equal(Water3.UnderwaterLod, rig.Material.ShaderLod);
    }

    /// <summary>Notes every camera that draws its object.</summary>
    sealed class RenderCounter : Behaviour, ICameraPreRender
    {
        /// <summary>
        /// A list and not a set, so that a camera drawing the object twice would raise the count.
        /// </summary>
        public readonly List<Camera> seen = new();
        public void OnCameraPreRender(Camera camera) => seen.Add(camera);
    }

    [Fact]
    public void A_reflection_render_does_not_reflect_again_in_this_water_or_any_other()
    {
        using var rig = new WaterRig();
        // A second water a little higher, on a layer reflections draw: the first one's reflection meets it.
        var second = new SceneObject("second water");
        // Half a unit above the first water and in front of the camera. Its layer is left at the
        // default, because the reflection camera's mask leaves out the water layer and would never
        // meet it there.
        second.Transform.Position = new Vector3(0f, 0.5f, 6f);
        second.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(10, 10, 2, 2);
        second.AddComponent<MeshRenderer>().SharedMaterial = rig.Material;
        var other = second.AddComponent<Water3>();
        var counter = second.AddComponent<RenderCounter>();
        rig.Frames(1);

        // It was asked to prepare for the first water's reflection camera too, and refused.
        Assert.Equal(2, counter.seen.Count);
        Assert.Contains(rig.Camera, counter.seen);
        Assert.Contains(rig.ReflectionCamera(rig.Camera), counter.seen);
        // An entry keyed by the first water's reflection camera would mean a reflection inside a
        // reflection.
        Assert.Equal([rig.Camera], other.ReflectionCameras.Keys);
        Assert.Single(rig.Water.ReflectionCameras);
    }

    [Fact]
    public void Disabling_the_water_tears_down_the_reflection_flattens_the_grid_and_clears_the_keywords()
    {
        // The height maps and the displacement below together bend the grid, which gives the
        // teardown something to flatten.
        using var rig = new WaterRig(heightMaps: true);
        rig.Manager.m_HeightDisplacement = 0.5f;
        rig.Frames(2);
        var texture = rig.Water.ReflectionTexture!;
        var reflection = rig.ReflectionCamera(rig.Camera);
        var mesh = rig.Water.GetMesh()!;
        // Proves that the grid was bent beforehand; without this the flatness checks below could
        // pass on a grid that never moved.
        Assert.Contains(mesh.Vertices, v => MathF.Abs(v.Y) > 1e-3f);

        // No frame runs between this and the checks, so the teardown has to happen within the
        // setter.
        rig.Water.Enabled = false;

        Assert.True(texture.IsDestroyed);
        Assert.True(reflection.SceneObject.IsDestroyed);
        Assert.Null(rig.Water.ReflectionTexture);
        Assert.Empty(rig.Water.ReflectionCameras);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Empty means that the "off" halves of the pairs are gone too, not merely swapped in.
        Assert.Empty(rig.Engine.GlobalKeywords);

        // Enabled again, the next render makes them anew.
        rig.Water.Enabled = true;
        rig.Frames(1);
        Assert.NotNull(rig.Water.ReflectionTexture);
        Assert.True(rig.ReflectionCamera(rig.Camera).IsAlive());
    }

    [Fact]
    public void Each_frame_the_material_gets_the_look_and_the_wave_scrolling()
    {
        // Unequal x and z scales make the grid 40 by 20, so mixing up the two axes would show in
        // the matrix checks.
        using var rig = new WaterRig(waterScale: new Vector3(4f, 1f, 2f));
        var w = rig.Water;
        w.m_WaveScale = 0.1f;
        w.m_WaveSpeedBumpA = new Vector2(3f, -2f);
        w.m_WaveSpeedBumpB = new Vector2(5f, 1f);
        w.m_InvFade = 1f; w.m_InvFadeFoam = 2f; w.m_InvFadeDepthFade = 3f; w.m_FadeExp = 4f;
        w.m_ShoreTilingBumpA = new Vector2(5f, 6f);
        w.m_ShoreTilingBumpB = new Vector2(7f, 8f);
        w.m_FoamWaveParams = new Vector3(0.1f, 0.2f, 0.3f);
        rig.Frames(60, 0.1f);
        var m = rig.Material;
        // The scrolling runs on level time divided by 20. The time is read from the engine and not
        // worked out as 60 x 0.1 s, so the check uses the clock the water saw.
        double t = rig.Engine.Time.TimeSinceLevelLoad / 20.0;

        Assert.Equal(new Vector4(0.18f, 0.8f, 2f, 0f), m.GetVector(DistortParams));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), m.GetVector(InvFadeParemeter));
        Assert.Equal(new Vector4(5f, 6f, 7f, 8f), m.GetVector(ShoreTiling));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0f), m.GetVector(FoamWaveParams));
        Assert.Equal(100f, m.GetFloat(Shininess));
        var s = m.GetVector(WaveScale4);
        // The first pair is the wave scale itself, the second is 0.4 and 0.45 times it: 0.1 gives
        // 0.04 and 0.045.
        Assert.Equal(new Vector4(0.1f, 0.1f, 0.04f, 0.045f), s, new Vector4Comparer(1e-6f));
        var o = m.GetVector(WaveOffset);
        // X pairs the x speed of bump A with the first scale, W the y speed of bump B with the
        // fourth. At t = 0.3, X would be 0.3 x 3 x 0.1 = 0.09.
        Assert.Equal(Math.IEEERemainder(t * 3f * 0.1f, 1.0), o.X, 4);
        Assert.Equal(Math.IEEERemainder(t * 1f * 0.045f, 1.0), o.W, 4);
        // The wave matrices take the grid's uv (0..1 over 40 x 20 world units) to scrolled bump coordinates.
        var corner = Vector4.Transform(new Vector4(1f, 1f, 0f, 1f), m.GetMatrix(WaveMatrix));
        // At uv 1 the tiling is the world size times the wave scale, 40 x 0.1 = 4, with the scroll
        // offset added.
        Assert.Equal(40f * 0.1f + o.X, corner.X, 4);
        Assert.Equal(20f * 0.1f + o.Y, corner.Y, 4);
        // At uv 0 the scaling drops out and only the translation is left, which must be the second
        // pair of offsets.
        var origin = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), m.GetMatrix(WaveMatrix2));
        Assert.Equal(new Vector2(o.Z, o.W), new Vector2(origin.X, origin.Y));
    }

    [Theory]
    [InlineData(0.0, 9f, 0.12f)]
    [InlineData(12_345.6, 9f, 0.12f)]
    [InlineData(5e6, -7.5f, 0.048f)]
    [InlineData(1e9, 3f, 0.04f)]
    public void Wave_offsets_stay_within_half_a_tile_however_long_the_level_runs(double t, float speed, float scale)
    {
        float offset = Water3.WaveOffsetOf(t, speed, scale);
        Assert.InRange(offset, -0.5f, 0.5f);
        // The product of speed and scale is taken in float before it is widened. At t = 1e9 a
        // difference of 1e-9 in that product moves x by a whole tile, so the order of the
        // multiplications matters.
        double x = t * (speed * scale);
        // For t = 12345.6, speed 9 and scale 0.12, x is about 13333.25, the nearest whole number
        // is 13333 and the offset about 0.25.
        Assert.Equal(x - Math.Round(x, MidpointRounding.ToEven), offset, 3);
    }
}

/// <summary>
/// Lets Assert.Equal accept rounding: the distance between the vectors as a whole is held to the
/// tolerance, not each component by itself.
/// </summary>
sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and with a tolerance only a constant can
    /// promise that.
    /// </summary>
    public int GetHashCode(Vector4 v) => 0;
}
