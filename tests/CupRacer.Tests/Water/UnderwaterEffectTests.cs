/*
 * Checks the full-screen underwater effect by the blits it asks for, not by pixels.
 * UnderwaterCamera puts a recording renderer into a WaterRig and adds the effect to its camera;
 * running frames then fills the recorder's list, which the tests read or clear between frames.
 * Without a shader a plain copy is expected each frame, and with one a pair of blur passes.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

public class UnderwaterEffectTests
{
    /// <summary>Draws nothing; writes down each blit with what the material held at that moment.</summary>
    sealed class BlitRecorder : SceneRenderer
    {
        /// <summary>
        /// Offsets and tint are stored as values because both passes share one material: read after
        /// the frame, it would show what the last pass left for both.
        /// </summary>
        public readonly List<(Texture? Source, RenderTexture Destination, Material? Material, Vector4 Offsets, Color Tint)> blits = new();

        protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible) { }

        /// <summary>
        /// A blit without a material is still listed, with zero offsets and a default colour, so
        /// plain copies count as well.
        /// </summary>
        public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) =>
            blits.Add((source, destination, material,
                material?.GetVector(Water3UnderwaterEffect.OffsetsProperty) ?? default,
                material?.GetColor(Water3UnderwaterEffect.DepthColorProperty) ?? default));

        protected override void Present(Camera camera, RenderTexture image) { }
    }

    /// <summary>
    /// The renderer is replaced before any frame runs, so the list starts with the first one. The
    /// rig goes to the caller, who has to dispose it.
    /// </summary>
    static (WaterRig Rig, BlitRecorder Recorder, Water3UnderwaterEffect Effect) UnderwaterCamera(string? shader)
    {
        var rig = new WaterRig();
        var recorder = new BlitRecorder();
        rig.Engine.Renderer = recorder;
        var effect = rig.Camera.SceneObject.AddComponent<Water3UnderwaterEffect>();
        effect.m_UnderwaterShader = shader;
        rig.Camera.Transform.Position = new Vector3(0f, -1f, -8f);
        rig.Camera.Transform.EulerAngles = new Vector3(-15f, 0f, 0f);
        return (rig, recorder, effect);
    }

    [Fact]
    public void An_effect_without_a_shader_copies_the_picture_unchanged()
    {
        var (rig, recorder, effect) = UnderwaterCamera(shader: null);
        using var _ = rig;
        rig.Frames(2);

        Assert.True(effect.Enabled);
        Assert.Null(effect.UnderwaterMaterial);
        Assert.Equal(2, recorder.blits.Count);   // one per frame
        Assert.All(recorder.blits, b =>
        {
            Assert.Null(b.Material);
            // The copy must go from one texture to another, not back into the one it reads.
            Assert.NotSame(b.Source, b.Destination);
        });
    }

    [Fact]
    public void With_a_shader_it_blurs_along_x_then_y_through_a_temporary_and_tints_with_the_waters_depth_colour()
    {
        var (rig, recorder, effect) = UnderwaterCamera(Water3UnderwaterEffect.DefaultShader);
        using var _ = rig;
        var deep = new Color(0.05f, 0.3f, 0.45f, 1f);
        rig.Material.SetColor(WaterShaderNames.RefrColorDepth, deep);
        rig.Frames(2);
        // The warm-up blits are dropped, so the count below is that of a single frame.
        recorder.blits.Clear();
        rig.Frames(1);

        Assert.Equal(2, recorder.blits.Count);
        var (first, second) = (recorder.blits[0], recorder.blits[1]);
        Assert.Same(effect.UnderwaterMaterial, first.Material);
        Assert.Equal(Water3UnderwaterEffect.DefaultShader, first.Material!.Shader);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), first.Offsets);
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), second.Offsets);
        Assert.Same(first.Destination, second.Source);   // the temporary between the passes
        // Two passes with a temporary between them bring the result to a target other than the
        // source, so no pass reads what it writes.
        Assert.NotSame(first.Source, second.Destination);
        Assert.Equal(deep, first.Tint);
        Assert.Equal(0.125f, first.Material.GetFloat(Water3UnderwaterEffect.ColorFadeProperty));

        // A new depth colour reaches the tint on the next frame.
        var deeper = new Color(0f, 0.1f, 0.2f, 1f);
        rig.Material.SetColor(WaterShaderNames.RefrColorDepth, deeper);
        recorder.blits.Clear();
        rig.Frames(1);
        Assert.Equal(deeper, recorder.blits[0].Tint);
        // The blend colour follows the water's material from frame to frame and does not stay at
        // the first value taken.
        Assert.Equal(deeper, effect.m_BlendColor);
    }
}
