namespace CupRacer.Core;

/// <summary>An object handed out by a singleton creator; told once when the creator has produced or found it.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}
