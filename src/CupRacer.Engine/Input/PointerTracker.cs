using System.Numerics;

namespace CupRacer.Engine.Input;

/// <summary>
/// For backends that can only say which pointers are held right now (mouse buttons, touch
/// screens): turns one poll after another into began / moved / stationary / ended samples.
/// Per poll, call <see cref="Held"/> for every pointer that is down, then <see cref="EndPoll"/>.
/// </summary>
public sealed class PointerTracker
{
    struct Slot
    {
        public int Id;
        public Vector2 Position;
        public bool Seen;
    }

    Slot[] slots = new Slot[16];
    int count;

    /// <summary>Pointers held at the last <see cref="EndPoll"/>.</summary>
    public int HeldCount => count;

    /// <summary>The pointer <paramref name="id"/> is down at <paramref name="position"/> in this poll.</summary>
    public void Held(InputSystem input, int id, Vector2 position)
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref slots[i];
            if (s.Id != id) continue;
            if (s.Seen) return; // reported twice in one poll: the first report stands
            var phase = s.Position == position ? PointerPhase.Stationary : PointerPhase.Moved;
            s.Position = position;
            s.Seen = true;
            input.QueuePointer(new PointerSample(id, position, phase));
            return;
        }
        if (count == slots.Length) Array.Resize(ref slots, count * 2);
        slots[count++] = new Slot { Id = id, Position = position, Seen = true };
        input.QueuePointer(new PointerSample(id, position, PointerPhase.Began));
    }

    /// <summary>Ends every pointer not reported held since the last poll, at its last position.</summary>
    public void EndPoll(InputSystem input)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref var s = ref slots[i];
            if (s.Seen)
            {
                s.Seen = false;
                continue;
            }
            input.QueuePointer(new PointerSample(s.Id, s.Position, PointerPhase.Ended));
            slots[i] = slots[--count];
        }
    }

    /// <summary>Cancels every held pointer (the window lost focus, the backend shuts down).</summary>
    public void CancelAll(InputSystem input)
    {
        for (int i = 0; i < count; i++)
            input.QueuePointer(new PointerSample(slots[i].Id, slots[i].Position, PointerPhase.Canceled));
        count = 0;
    }
}
