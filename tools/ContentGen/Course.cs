using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// Builds a level map along +z over water. Platforms stand on the water with their tops at
/// <see cref="Top"/>; a flat jump carries a racer <see cref="Hop"/> forward, so courses are laid out
/// in those steps.
/// </summary>
sealed class Course
{
    /// <summary>Height of the platform tops; the water surface is at 0.</summary>
    public const float Top = 0.5f;

    /// <summary>How far one kick carries a racer on the flat: (0, 14.48, 2.88) under 19.6 for 1.48 s.</summary>
    public const float Hop = 4.25f;

    // A kick's velocity, and the fall acceleration of a racer in the air.
    public const float KickUp = 14.4794f, KickForward = 2.8795f, AirGravity = 19.6f;

    /// <summary>Where racers start: above the first platform at z = 0.</summary>
    const float SpawnHeight = Top + 1.2f;

    /// <summary>
    /// Height a racer may gain beyond its steady climb: riding up a barrier's or a cup's face, which
    /// stops it in depth but not in height, and the height of a tall stack.
    /// </summary>
    const float ClimbMargin = 6f;

    /// <summary>
    /// The highest a racer can be at depth <paramref name="z"/>. A tap in the air relaunches it, so
    /// mashing climbs without end; but each launch sets the kick's velocity, and the racer never rises
    /// faster than its vertical part while it moves on at its forward part.
    /// </summary>
    static float HighestClimb(float z) => SpawnHeight + MathF.Max(z, 0f) * (KickUp / KickForward) + ClimbMargin;

    /// <summary>How far a racer falling from <paramref name="height"/> above the water, launched just before, moves on.</summary>
    static float FallTravel(float height) =>
        KickForward * (KickUp + MathF.Sqrt(KickUp * KickUp + 2f * AirGravity * height)) / AirGravity;

    /// <summary>
    /// How far ahead of the finish marker the table stands. The finale's balls come down at about 45
    /// degrees; at this distance those shot at 11, 12 and 13 cross the rims of the first three rows
    /// high enough to drop in, so a fair share of the balls land in cups.
    /// </summary>
    public const float TableAhead = 12.6f;

    readonly string name;
    readonly Node road = new("road0");
    readonly List<Node> decor = new();
    int count;
    float finishZ;
    public float Width { get; init; } = 3f;

    /// <summary>The map's colours: platforms, water and sky.</summary>
    public Palette Palette { get; init; } = Palette.All[0];

    public Course(string name) => this.name = name;

    public override string ToString() => name;

    string Next(string what) => $"{what}_{count++}";

    /// <summary>A platform from z0 to z1 with its top at <paramref name="top"/> (a "ground" box reaching down into the water).</summary>
    public Course Platform(float z0, float z1, float width = 0, float top = Top)
    {
        if (width <= 0) width = Width;
        float depth = top + 2.5f;
        road.Add(new Node(Next("platform")).Tag("ground")
            .At(0, top - depth / 2, (z0 + z1) / 2).Scale(width, depth, z1 - z0)
            .With("BoxCollider")
            .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets(Palette.Platform))));
        return this;
    }

    /// <summary>A paper cup standing on the course at z (its base at the given height).</summary>
    public Course Cup(float z, float x = 0, float baseY = Top)
    {
        var cup = Node.Include(Next("cup"), "Parts/cup").At(x, baseY + 0.5f, z);
        road.Add(cup);
        return this;
    }

    /// <summary>A red bar across the course that costs a racer touching it two cups.</summary>
    public Course Barrier(float z, float height = 1.4f, float thickness = 0.25f, float bottom = Top)
    {
        road.Add(new Node(Next("barrier")).Tag("barrier")
            .At(0, bottom + height / 2, z).Scale(Width + 0.4f, height, thickness)
            .With("BoxCollider")
            .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/barrier"))));
        return this;
    }

    /// <summary>
    /// The finish line at z, the end platform after it (touching it starts the finale), and the table
    /// the cups are laid out on for the ball toss.
    /// </summary>
    public Course Finish(float z)
    {
        finishZ = z;
        // The line reaches as high as a racer can climb, so one that mashes its way over the course
        // still crosses it, stops kicking and comes down.
        float below = 1f, above = HighestClimb(z) - Top;
        var finish = new Node("finish").Tag("finish").At(0, Top, z)
            .With("BoxCollider", ("center", Node.Vec(0, (above - below) / 2, 0)), ("size", Node.Vec(Width + 4f, above + below, 0.6f)), ("isTrigger", true));
        // A chequered strip shows the line.
        for (int i = 0; i < 8; i++)
        {
            float x = -Width / 2 + Width / 8 * (i + 0.5f);
            finish.Add(new Node($"check_{i}").At(x, 0.01f, 0).Scale(Width / 8, 0.02f, 0.5f)
                .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
                .With("MeshRenderer", ("sharedMaterials", Node.Assets(i % 2 == 0 ? "Materials/finish_white" : "Materials/finish_black")), ("castShadows", false)));
        }
        road.Add(finish);

        float endStart = z + 0.8f, endStop = z + TableAhead + 3f;
        road.Add(new Node("endPlatform").Tag("end")
            .At(0, Top - 1.5f, (endStart + endStop) / 2).Scale(Width + 3f, 3f, endStop - endStart)
            .With("BoxCollider")
            .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets(Palette.Platform))));

        // The table, centred a little past where the widest row stands. The finale lays the cups out
        // with their centres 2 above the finish marker; cups are centred on their origin, so the
        // table's top is half a cup lower, where their bases stand.
        // A racer that crossed the finish high up may come down on the table instead: it belongs to
        // the end platform, so that landing starts the finale too (the racer cannot kick any more).
        float tableZ = z + TableAhead;
        float tableTop = 2f - 0.5f;
        road.Add(new Node("circlePlat").At(0, Top, tableZ)
            .Add(new Node("table").Tag("end").At(0, tableTop / 2 - 0.05f, -0.8f).Scale(4.2f, tableTop - 0.1f, 4.2f)
                    .With("BoxCollider")
                    .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
                    .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/table"))),
                new Node("tableTop").Tag("end").At(0, tableTop - 0.05f, -0.8f).Scale(4.4f, 0.1f, 4.4f)
                    .With("BoxCollider")
                    .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
                    .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/table_top")))));
        return this;
    }

    public Course Decor(Node node) { decor.Add(node); return this; }

    public JsonObject Build()
    {
        // The water runs from well behind the start to past wherever a racer that crossed the finish
        // at its highest comes down (it can no longer kick then), and past the table.
        float waterEnd = MathF.Max(finishZ + TableAhead + 30f, finishZ + FallTravel(HighestClimb(finishZ)) + 10f);
        var water = Water.Level(-30f, waterEnd, Palette.Water);
        var born = new Node("BornPos").Add(
            new Node("P_0").At(0, SpawnHeight, 0),
            new Node("P_1").At(-1.2f, SpawnHeight, 0),
            new Node("P_2").At(1.2f, SpawnHeight, 0));
        var root = new Node(name).Add(born, road, water, Palette.Environment());
        foreach (var d in decor) root.Add(d);
        return root.ToJson();
    }
}
