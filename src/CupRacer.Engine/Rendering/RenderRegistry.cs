namespace CupRacer.Engine.Rendering;

/// <summary>The cameras, renderers and lights of one engine's scene, kept as they join and leave it.</summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();

    public void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(Camera c) => Cameras.Remove(c);
    public void Add(Renderer r) { if (!Renderers.Contains(r)) Renderers.Add(r); }
    public void Remove(Renderer r) => Renderers.Remove(r);
    public void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    public void Remove(Light l) => Lights.Remove(l);

    public Camera? MainCamera()
    {
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
        return null;
    }

    /// <summary>The brightest enabled directional light.</summary>
    public Light? MainLight()
    {
        Light? best = null;
        foreach (var l in Lights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            if (best == null || l.Intensity > best.Intensity) best = l;
        }
        return best;
    }

    /// <summary>The enabled cameras by rising depth; equal depths keep the order they joined in.</summary>
    public void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            int i = into.Count;
            while (i > 0 && into[i - 1].Depth > c.Depth) i--;
            into.Insert(i, c);
        }
    }
}
