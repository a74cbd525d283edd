using CupRacer.Engine.Input;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    InputSystem? input;

    /// <summary>Pointers and keys; made on first use and registered as an input source of the frame.</summary>
    public InputSystem Input
    {
        get
        {
            if (input == null)
            {
                input = new InputSystem();
                InputSources.Insert(0, input);
            }
            return input;
        }
    }
}
