using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A textured quadrilateral (a triangle when two corners coincide).</summary>
    Quad,

    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels (y down). A quad has four corners in order around it (the
/// source rectangle's top-left, top-right, bottom-right, bottom-left) with texture coordinates per
/// corner (v down: 0 is the texture's top row) and no texture meaning plain white. A text run is the
/// slice [<see cref="TextStart"/>, + <see cref="TextLength"/>) of <see cref="Text"/>, drawn with its em box's
/// top-left at <see cref="P0"/>, <see cref="FontSize"/> pixels tall.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Texture2D? Texture;
    public Color Color;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public string? Text;
    public int TextStart, TextLength;
    public float FontSize;
    public bool Bold;

    /// <summary>Reaches past the canvas's letterbox area (an image that fills the screen); the rest is clipped to it.</summary>
    public bool Unclipped;

    public readonly ReadOnlySpan<char> TextSpan => Text.AsSpan(TextStart, TextLength);

    /// <summary>The axis-aligned screen bounds of the quad's corners.</summary>
    public readonly Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3));
            var max = Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3));
            return new Rect(min, max - min);
        }
    }
}

/// <summary>The canvases' drawing for one frame, in order (later commands draw above earlier ones). Reused frame to frame.</summary>
public sealed class UIDrawList
{
    UIDrawCommand[] commands = new UIDrawCommand[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, Count);

    /// <summary>The screen size the list was made for.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public ref readonly UIDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref commands[index];
        }
    }

    internal void Clear()
    {
        // Drop references so destroyed textures and texts are not kept alive by the list.
        Array.Clear(commands, 0, Count);
        Count = 0;
    }

    internal ref UIDrawCommand Last => ref commands[Count - 1];

    internal ref UIDrawCommand Add()
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }
}
