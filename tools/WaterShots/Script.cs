/*
 * Matches two schedules, filled by chainable At and Shoot calls, against a frame counter that
 * BeforeStep reads and AfterRender advances.
 */
using CupRacer.Engine;
using CupRacer.Engine.Raylib.Host;

namespace WaterShots;

/// <summary>Runs actions at given frames of a window run and saves the picture of given frames.</summary>
sealed class Script : IHostExtension
{
    readonly RaylibHost host;
    readonly SortedDictionary<int, List<Action<Engine>>> actions = new();
    readonly Dictionary<int, string> shots = new();
    /// <summary>
    /// Zero-based: At(0, ...) takes effect before the first AfterRender call.
    /// </summary>
    int frame;

    public Script(RaylibHost host) => this.host = host;

    /// <summary>The last frame anything happens in.</summary>
    public int LastFrame { get; private set; }

    public Script At(int at, Action<Engine> action)
    {
        // Actions sharing a frame run in the order they were added.
        if (!actions.TryGetValue(at, out var list)) actions[at] = list = new List<Action<Engine>>();
        list.Add(action);
        LastFrame = Math.Max(LastFrame, at);
        return this;
    }

    public Script Shoot(int at, string path)
    {
        // Unlike At, a second path for the same frame replaces the first.
        shots[at] = path;
        LastFrame = Math.Max(LastFrame, at);
        return this;
    }

    public void BeforeStep(Engine engine)
    {
        if (actions.TryGetValue(frame, out var list))
            foreach (var a in list) a(engine);
    }

    public void AfterRender(Engine engine)
    {
        if (shots.TryGetValue(frame, out var path))
        {
            host.SaveScreenshot(path);
            Console.WriteLine($"frame {frame}: {path}");
        }
        // Advances last, so At(5, ...) and Shoot(5, ...) match the same count, with the action run
        // before the picture is saved.
        frame++;
    }
}
