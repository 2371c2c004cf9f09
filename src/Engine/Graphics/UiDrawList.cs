using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
namespace Vantor.Engine.Rendering;

public enum UiDrawKind
{
    /// <summary>A rectangle: a flat colour, or a texture (part) tinted by the colour, optionally nine-sliced.</summary>
    Quad,

    /// <summary>Clip everything after it to <see cref="UiDrawCommand.Clip"/> (already intersected with the outer clip).</summary>
    PushClip,

    /// <summary>Back to the clip before the matching push: <see cref="UiDrawCommand.Clip"/>, or none when <see cref="UiDrawCommand.HasClip"/> is false.</summary>
    PopClip,
}

/// <summary>
/// One step of drawing the interface. All rectangles are in screen pixels, origin at the top-left corner of the
/// window, x right, y down. Colours have straight alpha; a texture's colour is multiplied by <see cref="Color"/>.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    /// <summary>Where the quad goes on the screen.</summary>
    public RectF Rect { get; init; }

    public Color Color { get; init; }

    /// <summary>Null for a flat colour.</summary>
    public ITextureSource? Texture { get; init; }

    /// <summary>The part of the texture in its pixels (y down from the top).</summary>
    public RectF Source { get; init; }

    /// <summary>Nine-slice borders in texture pixels (zero: the texture is stretched as a whole).</summary>
    public UiInsets Slice { get; init; }

    /// <summary>Screen pixels per texture pixel for the slice borders.</summary>
    public float SliceScale { get; init; }

    /// <summary>The clip in force after this command (push and pop only).</summary>
    public RectF Clip { get; init; }

    public bool HasClip { get; init; }

    /// <summary>What made the command (the object's name), for tests and debugging.</summary>
    public string? Owner { get; init; }

    /// <summary>
    /// The pieces a quad is drawn as: one (destination, source) pair, or nine for a sliced texture, so every
    /// renderer slices the same way. Borders shrink evenly when the rectangle is smaller than both borders.
    /// </summary>
    public int GetPieces(Span<(RectF dst, RectF src)> into)
    {
        if (Texture is null || Slice.IsZero)
        {
            into[0] = (Rect, Source);
            return 1;
        }
        var s = Slice;
        var k = SliceScale <= 0 ? 1f : SliceScale;
        float dl = s.Left * k, dr = s.Right * k, dt = s.Top * k, db = s.Bottom * k;
        if (dl + dr > Rect.Width && dl + dr > 0)
        {
            var f = Rect.Width / (dl + dr);
            dl *= f; dr *= f;
        }
        if (dt + db > Rect.Height && dt + db > 0)
        {
            var f = Rect.Height / (dt + db);
            dt *= f; db *= f;
        }
        Span<float> dx = stackalloc float[] { Rect.X, Rect.X + dl, Rect.XMax - dr, Rect.XMax };
        Span<float> dy = stackalloc float[] { Rect.Y, Rect.Y + dt, Rect.YMax - db, Rect.YMax };
        Span<float> sx = stackalloc float[] { Source.X, Source.X + s.Left, Source.XMax - s.Right, Source.XMax };
        Span<float> sy = stackalloc float[] { Source.Y, Source.Y + s.Top, Source.YMax - s.Bottom, Source.YMax };
        var n = 0;
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var d = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var src = new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (d.Width <= 0 || d.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
                into[n++] = (d, src);
            }
        return n;
    }
}

/// <summary>
/// Everything the interface draws in one frame, in drawing order: canvases by sorting order, and within a canvas
/// parents before children and earlier siblings before later ones. Clip pushes and pops are balanced.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = new();
    private readonly Stack<RectF> clips = new();

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>Screen size the list was made for.</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public bool IsClipped => clips.Count > 0;

    public RectF CurrentClip => clips.Count > 0 ? clips.Peek() : new RectF(0, 0, ScreenWidth, ScreenHeight);

    public void Clear()
    {
        commands.Clear();
        clips.Clear();
    }

    public void AddRect(RectF rect, Color color, string? owner = null)
    {
        if (color.A <= 0 || rect.IsEmpty) return;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = rect, Color = color, Owner = owner });
    }

    public void AddTexture(RectF rect, ITextureSource texture, RectF source, Color tint, UiInsets slice = default, float sliceScale = 1f, string? owner = null)
    {
        if (tint.A <= 0 || rect.IsEmpty || texture.Width <= 0 || texture.Height <= 0) return;
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad, Rect = rect, Color = tint, Texture = texture, Source = source,
            Slice = slice, SliceScale = sliceScale, Owner = owner,
        });
    }

    public void PushClip(RectF rect)
    {
        var effective = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(effective);
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = effective, HasClip = true });
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("clip stack is empty");
        clips.Pop();
        var has = clips.Count > 0;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Clip = has ? clips.Peek() : default, HasClip = has });
    }
}

/// <summary>Draws a frame's interface (the window's renderer, the headless rasteriser).</summary>
public interface IUiRenderer
{
    void Draw(UiDrawList list);
}

/// <summary>What draws over every camera's picture each frame (the interface), found among the runtime's modules.</summary>
public interface IScreenOverlay : IEngineModule
{
    UiDrawList BuildDrawList();
}
