using System.Globalization;
using CupRacer.Bot;
using CupRacer.Engine.Physics;
using CupRacer.RaceTrace;

// Plays seeded races with a fixed tap schedule and prints, for the last one, the pose hash of every
// body once per game second: "second hash bodies". The other races only run in the same process, so
// a trace that depends on what the process did besides shows up against one from a process that did not.
//   CupRacer.RaceTrace [--before map:seed]... [--beside map:seed]... --race map:seed[:rivals] [--seconds N]
//                      [--taps first,period,count | --frames f,f,... | --search] [--every frames] [--bodies]
// --before races run first; --beside races run on threads of their own while the traced one runs.
// --search plays the level bot's schedule for the race, searched first in this process (on many
// threads, as the bot does), and prints it first: "taps f,f,...".
// --every samples after every that many frames instead (the line starts with the frame then);
// --bodies prints each body's name and pose instead of the hash, to see which one parts first.
var before = new List<Race>();
var beside = new List<Race>();
Race? race = null;
float seconds = 40f;
var taps = Race.Every(1f, 1.6f, 20);
bool search = false, bodies = false;
int every = 0;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        switch (args[i])
        {
            case "--before": before.Add(Race.Parse(Value())); break;
            case "--beside": beside.Add(Race.Parse(Value())); break;
            case "--race": race = Race.Parse(Value()); break;
            case "--seconds": seconds = Float(Value()); break;
            case "--search": search = true; break;
            case "--every": every = Int(Value()); break;
            case "--bodies": bodies = true; break;
            case "--frames": taps = TapSchedule.Of(Array.ConvertAll(Value().Split(','), Int)); break;
            case "--taps":
                var t = Value().Split(',');
                if (t.Length != 3) throw new FormatException("--taps is first,period,count");
                taps = Race.Every(Float(t[0]), Float(t[1]), Int(t[2]));
                break;
            default: throw new FormatException($"Unknown argument {args[i]}");
        }
    }
    if (race == null) throw new FormatException("--race map:seed is needed");
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var output = Console.Out;
var c = CultureInfo.InvariantCulture;
if (search)
{
    taps = race.Search();
    output.WriteLine("taps " + taps.ToString().Trim('[', ']'));
}
foreach (var b in before) b.Play(taps, seconds);
var others = beside.ConvertAll(b => Task.Factory.StartNew(() => b.Play(taps, seconds), TaskCreationOptions.LongRunning));
race.Play(taps, seconds, every > 0 ? every : Race.FramesPerSecond, (frame, engine) =>
{
    int at = every > 0 ? frame : frame / Race.FramesPerSecond;
    if (!bodies)
    {
        var (hash, count) = PoseHash.Of(engine);
        output.WriteLine(string.Create(c, $"{at} {hash:x16} {count}"));
        return;
    }
    foreach (var body in engine.Scene.FindObjectsOfType<Rigidbody>())
    {
        var p = body.Transform.Position;
        var q = body.Transform.Rotation;
        output.WriteLine(string.Create(c, $"{at} {body.SceneObject.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}"));
    }
});
output.Flush();
Task.WaitAll(others);
return 0;
