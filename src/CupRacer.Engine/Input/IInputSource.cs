namespace CupRacer.Engine.Input;

/// <summary>Delivers the input gathered since the last frame, in the input phase of the frame.</summary>
public interface IInputSource
{
    void DispatchEvents(Engine engine);
}
