using System.Numerics;

namespace CupRacer.Engine.Rendering;

public static partial class MeshBuilder
{
    /// <summary>Height of <see cref="PaperCup"/>, base at y = 0.</summary>
    public const float PaperCupHeight = 1f;

    /// <summary>Outer diameter of the paper cup's rolled rim (the mouth the racer drops into).</summary>
    public const float PaperCupMouthDiameter = 0.77f;

    /// <summary>Diameter of the paper cup's base.</summary>
    public const float PaperCupBaseDiameter = 0.5f;

    /// <summary>
    /// A paper cup standing on the origin: a tapered wall, wide at the top, with a rolled rim, a
    /// closed bottom and an inside you can see into. Submesh 0 is the paper, submesh 1 a band
    /// around the outer wall (give the renderer a second material to colour it).
    /// </summary>
    public static Mesh PaperCup(int segments = 40, string name = "PaperCup")
    {
        const float wall = 0.012f;      // paper thickness
        const float bead = 0.02f;       // radius of the rolled rim
        const float floorY = 0.03f;     // the inner floor sits a little above the base
        const float bandLow = 0.36f, bandHigh = 0.66f;

        float baseR = PaperCupBaseDiameter / 2;
        var beadCentre = new Vector2(PaperCupMouthDiameter / 2 - bead, PaperCupHeight - bead);
        // The outer wall meets the underside of the bead one wall thickness outside the inner wall.
        float cos0 = -1f + wall / bead;
        float theta0 = 2 * MathF.PI - MathF.Acos(cos0);
        var wallTop = beadCentre + bead * new Vector2(MathF.Cos(theta0), MathF.Sin(theta0));
        Vector2 Outer(float y) => new(baseR + (wallTop.X - baseR) * (y / wallTop.Y), y);

        var arc = new Vector2[14];
        float theta1 = 3 * MathF.PI; // round over the top to the bead's inner side
        for (int i = 0; i < arc.Length; i++)
        {
            float t = theta0 + (theta1 - theta0) * i / (arc.Length - 1);
            arc[i] = beadCentre + bead * new Vector2(MathF.Cos(t), MathF.Sin(t));
        }
        var innerTop = arc[^1];
        var innerFloor = new Vector2(Outer(floorY).X - wall, floorY);

        float y0 = wallTop.Y * bandLow, y1 = wallTop.Y * bandHigh;
        return Revolve(
        [
            new ProfileStrip([new(0, 0), new(baseR, 0)]),
            new ProfileStrip([new(baseR, 0), Outer(y0)]),
            new ProfileStrip([Outer(y0), Outer(y1)], SubMesh: 1),
            new ProfileStrip([Outer(y1), wallTop]),
            new ProfileStrip(arc),
            new ProfileStrip([innerTop, innerFloor]),
            new ProfileStrip([innerFloor, new(0, floorY)]),
        ], segments, name);
    }
}
