namespace CupRacer.Engine.Rendering;

/// <summary>
/// A behaviour called once per camera and frame just before that camera draws, when its object has
/// a renderer the camera will draw (enabled, on a layer in the camera's mask, inside its view).
/// <see cref="Camera.Current"/> is that camera. The hook may render other cameras (a reflection);
/// the nested render calls hooks too, so guard against recursion where it matters.
/// </summary>
public interface ICameraPreRender
{
    void OnCameraPreRender(Camera camera);
}

/// <summary>
/// A full-screen pass of the camera it sits on: called after the camera drew the scene into
/// <c>source</c>, it must fill <c>destination</c> (for example with
/// <see cref="Engine.Blit"/>). Several passes on one camera run in component order, each one's
/// destination being the next one's source. Both textures have the camera's pixel size and are
/// never null; the last destination is the camera's target, or is shown on the screen.
/// </summary>
public interface IImagePass
{
    void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination);
}
