using System.Numerics;

namespace CupRacer.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of the render settings (or the camera's <see cref="Skybox"/> material).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps the colours of what is already there, clears depth only.</summary>
    DepthOnly = 3,
    Nothing = 4,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

public enum RenderingPath
{
    UsePlayerSettings = -1,
    Forward = 1,
    DeferredShading = 3,
}

/// <summary>
/// A camera: how the scene is projected, what is cleared, what layers are drawn and where to.
/// </summary>
/// <remarks>
/// <para>The world is y-up and a camera looks along its own +z, with +x to the right on screen, as
/// in a left-handed view. Camera space (<see cref="WorldToCameraMatrix"/>) is the usual right-handed
/// eye space instead: x right, y up, looking along −z. The view therefore mirrors one axis (z), and
/// its determinant is −1: a backend that culls faces by their on-screen winding must treat clockwise
/// as front (and swap again while <see cref="Engine.InvertCulling"/> is set). <see cref="ProjectionMatrix"/>
/// maps eye space to clip space with depth in −1..1, as OpenGL does.</para>
/// <para>Matrices follow System.Numerics: row vectors, p' = p × M, so world to clip is
/// WorldToCamera × Projection. Written for column vectors they are the transposes.</para>
/// <para>Screen points are pixels from the top-left corner, y down (as the input system reports
/// pointers); viewport points are the same in 0..1. The z of either is the distance in front of the
/// camera in world units.</para>
/// </remarks>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] float fieldOfView = 60f;
    [SerializeField] float nearClipPlane = 0.3f;
    [SerializeField] float farClipPlane = 1000f;
    [SerializeField] bool orthographic;
    [SerializeField] float orthographicSize = 5f;
    [SerializeField] CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField] Color backgroundColor = new(0.192f, 0.302f, 0.475f, 0f);
    [SerializeField] float depth;
    [SerializeField] int cullingMask = -1;
    [SerializeField] RenderTexture? targetTexture;
    [SerializeField] DepthTextureMode depthTextureMode;
    [SerializeField] RenderingPath renderingPath = RenderingPath.UsePlayerSettings;

    // Working state, never copied: explicit overrides of the derived values.
    float? aspectOverride;
    Matrix4x4? worldToCameraOverride;
    Matrix4x4? projectionOverride;
    string? replacementShader;
    string? replacementTag;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }

    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth { get => depth; set => depth = value; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>Where the camera draws; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    public DepthTextureMode DepthTextureMode { get => depthTextureMode; set => depthTextureMode = value; }

    public RenderingPath RenderingPath { get => renderingPath; set => renderingPath = value; }

    /// <summary>
    /// Renderers whose bounds would be fewer pixels across than this in the camera's picture are
    /// left out; 0 keeps them all. A small mirror texture need not draw what would be a dot in it.
    /// </summary>
    public float CullSmallerThanPixels { get; set; }

    /// <summary>Width of what the camera draws into, in pixels: its target texture, else the screen.</summary>
    public int PixelWidth => targetTexture?.Width ?? EngineOrCurrent()?.ScreenWidth ?? 1;

    public int PixelHeight => targetTexture?.Height ?? EngineOrCurrent()?.ScreenHeight ?? 1;

    /// <summary>Width over height; derived from the pixel size until set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? PixelWidth / (float)System.Math.Max(1, PixelHeight);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World to eye space (see the remarks on the class). Setting it fixes the view until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => worldToCameraOverride ?? DerivedWorldToCamera();
        set => worldToCameraOverride = value;
    }

    public void ResetWorldToCameraMatrix() => worldToCameraOverride = null;

    /// <summary>The inverse of <see cref="WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Eye space to clip space. Setting it fixes the projection until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? (orthographic
            ? OrthographicProjection(orthographicSize, Aspect, nearClipPlane, farClipPlane)
            : PerspectiveProjection(fieldOfView, Aspect, nearClipPlane, farClipPlane));
        set => projectionOverride = value;
    }

    public void ResetProjectionMatrix() => projectionOverride = null;

    public bool HasExplicitProjection => projectionOverride.HasValue;

    /// <summary>World straight to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The shader this camera draws every object with instead of its own (a normals or depth pass); null draws normally.</summary>
    public string? ReplacementShader => replacementShader;

    /// <summary>
    /// Which objects the replacement shader takes: with the tag "RenderType" only opaque materials
    /// (queue below 2500, the "Opaque" render type) are drawn, with an empty tag every material is.
    /// </summary>
    public string? ReplacementTag => replacementTag;

    public void SetReplacementShader(string shader, string replacementTag)
    {
        replacementShader = shader;
        this.replacementTag = replacementTag;
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = null;
    }

    /// <summary>
    /// Takes over every setting of <paramref name="other"/>: projection, clear, depth order, mask,
    /// target, depth texture mode, rendering path, explicit matrices, the replacement shader, and
    /// its object's pose and layer.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        depth = other.depth;
        cullingMask = other.cullingMask;
        targetTexture = other.targetTexture;
        depthTextureMode = other.depthTextureMode;
        renderingPath = other.renderingPath;
        aspectOverride = other.aspectOverride;
        worldToCameraOverride = other.worldToCameraOverride;
        projectionOverride = other.projectionOverride;
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        SceneObject.Layer = other.SceneObject.Layer;
    }

    /// <summary>Draws this camera now (also when it is disabled), as a pre-render hook may for a reflection.</summary>
    public void Render() => Engine.Renderer.RenderCamera(this);

    /// <summary>The camera drawing right now (inside the render of a frame), or null.</summary>
    public static Camera? Current => Engine.Current?.CurrentCamera;

    /// <summary>The first enabled camera tagged "MainCamera" of the running engine.</summary>
    public static Camera? Main => Engine.Current?.MainCamera;

    // ---- projections between world, screen and viewport ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToClipMatrix);
        float w = clip.W == 0 ? 1e-7f : clip.W;
        var eye = Vector3.Transform(world, WorldToCameraMatrix);
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, -eye.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The point <paramref name="viewport"/>.Z in front of the camera at a viewport position.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var forward = -CameraToWorldMatrixAxisZ();
        float along = Vector3.Dot(ray.Direction, forward);
        return ray.Origin + ray.Direction * ((viewport.Z - DistanceAlongForward(ray.Origin)) / (along == 0 ? 1e-7f : along));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a viewport position (0..1 from the top-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Matrix4x4.Invert(WorldToClipMatrix, out var inv);
        float x = viewport.X * 2f - 1f, y = 1f - viewport.Y * 2f;
        var near = Unproject(new Vector4(x, y, -1f, 1f), inv);
        var far = Unproject(new Vector4(x, y, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(clip, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    Vector3 CameraToWorldMatrixAxisZ()
    {
        var m = CameraToWorldMatrix;
        return Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
    }

    float DistanceAlongForward(Vector3 world) => -Vector3.Transform(world, WorldToCameraMatrix).Z;

    // ---- the derived matrices ----

    Matrix4x4 DerivedWorldToCamera()
    {
        var t = Transform;
        return Matrix4x4.CreateTranslation(-t.Position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation))
            * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>An OpenGL-style perspective projection (depth −1..1), in row-vector form.</summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL-style orthographic projection (depth −1..1), in row-vector form.</summary>
    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    Engine? EngineOrCurrent() => SceneObject.Engine ?? Engine.Current;

    protected internal override void OnAddedToScene() => Engine.RenderRegistry.Add(this);

    protected internal override void OnRemovedFromScene() => Engine.RenderRegistry.Remove(this);
}
