using System.Text;
using CupRacer.Control;

namespace CupRacer.Tests.Control;

/// <summary>
/// The two text streams of the lockstep driver joined to a player in the same thread: every line
/// the driver writes goes to the player at once, and the answer the player gives (for an
/// observation) is what the driver reads next. A player that gives no answer ends the input.
/// </summary>
sealed class Conversation : IDisposable
{
    readonly Func<string, string?> player;
    readonly LineWriter output;
    readonly AnswerReader input = new();

    /// <param name="player">Gets each line the driver writes; returns the answer to an observation (null: end of input) and null for other lines.</param>
    public Conversation(Func<string, string?> player)
    {
        this.player = player;
        output = new LineWriter(this);
    }

    public TextWriter Output => output;

    public TextReader Input => input;

    public StringWriter Errors { get; } = new();

    /// <summary>Every line the driver wrote, in order.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Plays the whole run; the driver's exit code.</summary>
    public int Run(ControlOptions options) => new LockstepDriver(options, Input, Output, Errors).Run();

    /// <summary>Plays the whole run with <paramref name="player"/> in a conversation of its own; the driver's exit code.</summary>
    /// <param name="player">As for the constructor.</param>
    /// <param name="options">The run the driver plays.</param>
    public static int Play(Func<string, string?> player, ControlOptions options)
    {
        using var conversation = new Conversation(player);
        return conversation.Run(options);
    }

    public void Dispose()
    {
        output.Dispose();
        input.Dispose();
        Errors.Dispose();
    }

    void Heard(string line)
    {
        Lines.Add(line);
        var answer = player(line);
        if (answer != null) input.Add(answer + "\n");
    }

    sealed class LineWriter(Conversation owner) : TextWriter
    {
        readonly StringBuilder pending = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value != '\n')
            {
                pending.Append(value);
                return;
            }
            var line = pending.ToString();
            pending.Clear();
            owner.Heard(line);
        }
    }

    sealed class AnswerReader : TextReader
    {
        readonly StringBuilder queued = new();
        int next;

        public void Add(string text) => queued.Append(text);

        public override int Peek() => next < queued.Length ? queued[next] : -1;

        public override int Read() => next < queued.Length ? queued[next++] : -1;
    }
}
