namespace CupRacer.Engine.Rendering;

/// <summary>Draws the scene's cameras at the end of each frame.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>Draws nothing; the window-less host uses it.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public void Render(Engine engine) { }
}
