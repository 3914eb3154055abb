using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Tells whether a built frame must be drawn and presented: only when it differs from the frame last drawn, when
/// something outside the list asks for it (input, focus, a resized window) or when the last draw is older than
/// <see cref="KeepAlive"/>. Every visible state ends up in the draw list (transforms, texts, colours, running
/// tweens and animations, a popup's canvas), so comparing lists misses nothing that shows; the game's logic runs
/// on every frame whether it is drawn or not.
/// </summary>
public sealed class RedrawGate
{
    /// <summary>Seconds after which a frame is drawn again even when nothing changed (a window uncovered, a lost buffer).</summary>
    public const double KeepAlive = 0.5;

    readonly DrawListSnapshot _last = new();
    double _drawnAt = double.NegativeInfinity;
    bool _forced = true;

    /// <summary>Frames drawn and frames skipped since the gate was made.</summary>
    public int Drawn { get; private set; }
    public int Skipped { get; private set; }

    /// <summary>The next frame is drawn whatever it holds.</summary>
    public void Force() => _forced = true;

    /// <summary>Whether to draw <paramref name="built"/>, the frame built at <paramref name="now"/> (seconds, any monotonic clock); a frame to draw is kept to compare the next ones with.</summary>
    public bool ShouldDraw(DrawList built, double now)
    {
        if (!_forced && now - _drawnAt < KeepAlive && _last.SameAs(built))
        {
            Skipped++;
            return false;
        }
        _forced = false;
        _last.Keep(built);
        _drawnAt = now;
        Drawn++;
        return true;
    }
}

/// <summary>A copy of one frame's draw list, compared field by field (vertices byte for byte) with a later frame.</summary>
public sealed class DrawListSnapshot
{
    readonly record struct Head(DrawKind Kind, Sprite? Texture, int TextureVersion, Rect? Clip, StaticLayer? Layer, int LayerVersion,
        string Text, float FontSize, Vector2 TextPosition, float TextRotation, Color TextColor, bool Bold, int Vertices);

    readonly List<Head> _heads = new();
    readonly List<DrawVertex> _vertices = new();
    int _width = -1, _height = -1;
    Color _clear;

    static Head HeadOf(DrawCommand c) => new(c.Kind, c.Texture, c.Texture?.Version ?? 0, c.Clip, c.Layer, c.Layer?.Version ?? 0,
        c.Text, c.FontSize, c.TextPosition, c.TextRotation, c.TextColor, c.Bold, c.Vertices.Count);

    public void Keep(DrawList list)
    {
        _heads.Clear();
        _vertices.Clear();
        _width = list.ScreenWidth; _height = list.ScreenHeight; _clear = list.ClearColor;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            _heads.Add(HeadOf(commands[i]));
            _vertices.AddRange(commands[i].Vertices);
        }
    }

    static readonly bool Dbg = Environment.GetEnvironmentVariable("DBG_REDRAW") != null;
    public bool SameAs(DrawList list)
    {
        var commands = list.Commands;
        if (list.ScreenWidth != _width || list.ScreenHeight != _height || !list.ClearColor.Equals(_clear) || commands.Count != _heads.Count) return false;
        var kept = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_vertices));
        int at = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!_heads[i].Equals(HeadOf(c))) { if (Dbg) Console.Error.WriteLine($"DIFF head {i}/{commands.Count} {_heads[i]} vs {HeadOf(c)}"); return false; }
            var now = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Vertices));
            if (!now.SequenceEqual(kept.Slice(at, now.Length))) { if (Dbg) { int k=0; var a=CollectionsMarshal.AsSpan(c.Vertices); var b=CollectionsMarshal.AsSpan(_vertices).Slice(at/System.Runtime.CompilerServices.Unsafe.SizeOf<DrawVertex>()); while(k<a.Length && MemoryMarshal.AsBytes(a.Slice(k,1)).SequenceEqual(MemoryMarshal.AsBytes(b.Slice(k,1)))) k++; Console.Error.WriteLine($"DIFF verts cmd {i}/{commands.Count} tex {c.Texture?.Name} v{k}/{a.Length} {a[k].Position} {a[k].Color.R},{a[k].Color.A} was {b[k].Position} {b[k].Color.R},{b[k].Color.A}"); } return false; }
            at += now.Length;
        }
        return true;
    }
}
