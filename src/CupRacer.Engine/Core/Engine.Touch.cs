using CupRacer.Engine.Input;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    TouchInput? touch;

    /// <summary>The global finger events; made on first use, listening to <see cref="Input"/>.</summary>
    public TouchInput Touch => touch ??= new TouchInput(this);
}
