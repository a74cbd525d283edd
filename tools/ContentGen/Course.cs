using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// Builds a level map along +z over water: platforms standing in the water at their own heights
/// (the first and the last with their tops at <see cref="Top"/>), cups, barriers, the finish, the end
/// platform and the table. Where each piece goes is <see cref="Track"/>'s business.
/// </summary>
sealed class Course
{
    /// <summary>Height of the platform tops; the water surface is at 0.</summary>
    public const float Top = 0.5f;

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

    /// <summary>
    /// How far to either side of the player's line the two rivals hop: their spawn points and the
    /// cups of their lanes stand there. The first rival (P_1) has the lane at −x, the second (P_2) at +x.
    /// </summary>
    public const float Lane = 1.2f;

    /// <summary>
    /// What the lanes add to a map's width on either side: a platform carries the player's line in
    /// the map's own width and a lane's cup (0.77 across its mouth) with room beside it.
    /// </summary>
    const float LaneRoom = 0.6f;

    /// <summary>The narrowest road the lanes fit on: a lane cup's rim (0.77 across) stays 0.2 inside its edge.</summary>
    const float LanedMinWidth = 2 * (Lane + 0.77f / 2 + 0.2f);

    /// <summary>The width of the road for a map's line <paramref name="width"/> wide, lanes included.</summary>
    public static float Laned(float width) => MathF.Max(width + 2 * LaneRoom, LanedMinWidth);

    /// <summary>The course cups of each lane: the player's line (red bands), then the two rivals' (in their racers' colours).</summary>
    static readonly string[] LaneCups = ["Parts/cup", "Parts/cup_lane1", "Parts/cup_lane2"];

    static float LaneX(int lane) => lane switch { 1 => -Lane, 2 => Lane, _ => 0f };

    readonly string name;
    readonly Node road = new("road0");
    readonly List<Node> decor = new();
    int count;
    float finishZ;
    /// <summary>Width of the player's line; with rivals, platforms and barriers reach out over their lanes (<see cref="Laned"/>).</summary>
    public float Width { get; init; } = 3f;

    /// <summary>The map's colours: platforms, water and sky.</summary>
    public Palette Palette { get; init; } = Palette.All[0];

    public Course(string name) => this.name = name;

    public override string ToString() => name;

    string Next(string what) => $"{what}_{count++}";

    /// <summary>
    /// A piece of the course <paramref name="width"/> wide across the player's line, and beside it, in
    /// each rival's lane, the strip that widens it to <paramref name="lanedWidth"/>. A strip is marked
    /// with its lane, so a level raced alone takes it away and keeps the line as it always was (the
    /// player's racer never touches a strip).
    /// </summary>
    void WithLanes(float width, float lanedWidth, Func<string, float, float, Node> piece)
    {
        road.Add(piece(Next(""), 0, width));
        float inner = width / 2, outer = lanedWidth / 2;
        if (outer <= inner) return;
        for (int lane = 1; lane <= 2; lane++)
            road.Add(piece(Next($"_lane{lane}"), MathF.Sign(LaneX(lane)) * (inner + outer) / 2, outer - inner).With("LanePiece", ("lane", lane)));
    }

    /// <summary>How long a sinking platform holds a racer that landed on it: a hop in rhythm is long gone.</summary>
    public const float SinkDelay = 0.6f;

    /// <summary>How far a sinking platform gives at once under a racer's landing.</summary>
    public const float SinkDip = 0.08f;

    /// <summary>
    /// A platform from z0 to z1 with its top at <paramref name="top"/> (a "ground" box reaching down
    /// into the water), the rivals' lanes beside it. One that <paramref name="sinks"/> gives way a
    /// moment after a racer lands on it (each lane's piece under its own racer).
    /// </summary>
    public Course Platform(float z0, float z1, float width = 0, float top = Top, bool sinks = false)
    {
        if (width <= 0) width = Width;
        float depth = top + 2.5f;
        WithLanes(width, Laned(width), (id, x, w) =>
        {
            var piece = new Node("platform" + id).Tag("ground")
                .At(x, top - depth / 2, (z0 + z1) / 2).Scale(w, depth, z1 - z0)
                .With("BoxCollider")
                .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
                .With("MeshRenderer", ("sharedMaterials", Node.Assets(sinks ? Parts.SinkingMaterial : Palette.Platform)));
            return !sinks ? piece : piece.With("Rigidbody", ("isKinematic", true), ("useGravity", false))
                .With("SinkingPlatform", ("delay", SinkDelay), ("speed", 2f), ("depth", top + 3.5f), ("dip", SinkDip));
        });
        return this;
    }

    /// <summary>A paper cup of the player's line standing on the course at z (its base at the given height).</summary>
    public Course Cup(float z, float x = 0, float baseY = Top) => LaneCup(0, z, x, baseY);

    /// <summary>
    /// A cup at every racer's landing spot z, its base at <paramref name="baseY"/>: the player's on its
    /// line and one in each rival's lane, which only that rival can collect (the game takes them away
    /// when a level is raced alone).
    /// </summary>
    public Course CupRow(float z, float baseY = Top)
    {
        for (int lane = 0; lane < LaneCups.Length; lane++) LaneCup(lane, z, LaneX(lane), baseY);
        return this;
    }

    Course LaneCup(int lane, float z, float x, float baseY = Top)
    {
        road.Add(Node.Include(Next("cup"), LaneCups[lane]).At(x, baseY + 0.5f, z));
        return this;
    }

    /// <summary>A red bar across the course that costs a racer touching it two cups.</summary>
    public Course Barrier(float z, float height = 1.4f, float thickness = 0.25f, float bottom = Top)
    {
        // It stands out a little past the platform's sides, the lanes' too.
        WithLanes(Width + 0.4f, Laned(Width) + 0.4f, (id, x, w) => new Node("barrier" + id).Tag("barrier")
            .At(x, bottom + height / 2, z).Scale(w, height, thickness)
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
            finish.Add(Check($"check_{i}", x, Width / 8, i % 2 == 0));
        }
        road.Add(finish);
        // The strip goes on over the rivals' lanes, a square a side.
        float laneStrip = (Laned(Width) - Width) / 2;
        if (laneStrip > 0)
            for (int lane = 1; lane <= 2; lane++)
                road.Add(new Node($"finish_lane{lane}").At(0, Top, z).With("LanePiece", ("lane", lane))
                    .Add(Check("check", MathF.Sign(LaneX(lane)) * (Width + laneStrip) / 2, laneStrip, lane == 1)));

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

    static Node Check(string name, float x, float width, bool white) => new Node(name).At(x, 0.01f, 0).Scale(width, 0.02f, 0.5f)
        .With("MeshFilter", ("sharedMesh", Node.Asset(Parts.Box)))
        .With("MeshRenderer", ("sharedMaterials", Node.Assets(white ? "Materials/finish_white" : "Materials/finish_black")), ("castShadows", false));

    public Course Decor(Node node) { decor.Add(node); return this; }

    public JsonObject Build()
    {
        // The water runs from well behind the start to past wherever a racer that crossed the finish
        // at its highest comes down (it can no longer kick then), and past the table.
        float waterEnd = MathF.Max(finishZ + TableAhead + 30f, finishZ + FallTravel(HighestClimb(finishZ)) + 10f);
        var water = Water.Level(-30f, waterEnd, Palette.Water);
        var born = new Node("BornPos").Add(
            new Node("P_0").At(0, SpawnHeight, 0),
            new Node("P_1").At(LaneX(1), SpawnHeight, 0),
            new Node("P_2").At(LaneX(2), SpawnHeight, 0));
        var root = new Node(name).Add(born, road, water, Palette.Environment());
        foreach (var d in decor) root.Add(d);
        return root.ToJson();
    }
}
