using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

public enum RedrawKind
{
    /// <summary>The frame looks like the one on screen: neither drawn nor presented.</summary>
    Skip,
    /// <summary>Nothing changed, but the kept picture is shown again (an uncovered window, a lost buffer).</summary>
    Present,
    /// <summary>Only <see cref="Redraw.Area"/> changed: that part is drawn again over the kept picture.</summary>
    Part,
    /// <summary>The whole frame is drawn.</summary>
    Full,
}

/// <summary>
/// What to do with a built frame; <see cref="Area"/> is in screen pixels for <see cref="RedrawKind.Part"/>, and
/// <see cref="Parts"/> the boxes inside it that changed (two details far apart are two small boxes, not one tall one).
/// </summary>
public readonly record struct Redraw(RedrawKind Kind, Rect Area = default, IReadOnlyList<Rect>? Parts = null)
{
    public bool Draws => Kind is RedrawKind.Part or RedrawKind.Full;
    /// <summary>The boxes to draw again for a part: <see cref="Parts"/>, or the area itself.</summary>
    public IReadOnlyList<Rect> Boxes => Parts is { Count: > 0 } p ? p : new[] { Area };
}

/// <summary>
/// Tells how much of a built frame must be drawn: nothing when it looks like the frame last drawn, the part that
/// changed when little did, all of it when something outside the list asks for it (input, focus, a resized window).
/// Every visible state ends up in the draw list (transforms, texts, colours, running tweens and animations, a
/// popup's canvas), so comparing lists misses nothing that shows; the game's logic runs on every frame whether it is
/// drawn or not. A still window is presented again every <see cref="KeepAlive"/> seconds.
/// </summary>
public sealed class RedrawGate
{
    /// <summary>Seconds after which the kept picture is presented again even when nothing changed.</summary>
    public const double KeepAlive = 0.5;
    /// <summary>Changed boxes covering more than this share of the screen are drawn as a whole frame.</summary>
    public const float PartShare = 0.5f;
    /// <summary>
    /// Seconds between frames that change only in part once such changes have gone on for <see cref="AmbientAfter"/>
    /// seconds: a looping detail on a still screen (a pulsing glow) is drawn at 20 frames a second. A short change (a
    /// button's tween), whole changes (scrolling, a popup, the battle) and input draw at the full rate.
    /// </summary>
    public const double AmbientInterval = 1.0 / 20 - 0.002;
    public const double AmbientAfter = 1.0;

    readonly DrawListSnapshot _last = new();
    // The boxes of the last part planned: valid until the next decision, as a draw list's commands are.
    readonly List<Rect> _parts = new();
    double _shownAt = double.NegativeInfinity, _drawnAt = double.NegativeInfinity, _partsSince = double.NaN, _changedAt;
    // Seconds without a change that end a run of partial changes.
    const double Quiet = 0.25;
    bool _forced = true;

    /// <summary>Frames drawn (whole or in part), presented again unchanged, and skipped since the gate was made.</summary>
    public int Drawn { get; private set; }
    public int Parts { get; private set; }
    public int Presented { get; private set; }
    public int Skipped { get; private set; }

    /// <summary>The next frame is drawn whole whatever it holds.</summary>
    public void Force() => _forced = true;

    /// <summary>What to do with <paramref name="built"/>, the frame built at <paramref name="now"/> (seconds, any monotonic clock); a frame drawn is kept to compare the next ones with.</summary>
    public Redraw Decide(DrawList built, double now)
    {
        var plan = new Redraw(RedrawKind.Full);
        if (!_forced)
        {
            var area = _last.Changed(built);
            if (area.Width > 0 && area.Height > 0)
            {
                float screen = Math.Max(1, built.ScreenWidth) * (float)Math.Max(1, built.ScreenHeight);
                // What would be drawn again: the boxes, however far apart.
                float drawn = 0;
                foreach (var box in _last.Parts) drawn += box.Width * box.Height;
                if (_last.Parts.Count == 0) drawn = area.Width * area.Height;
                if (drawn <= screen * PartShare)
                {
                    // A run of partial changes starts, or goes on unless the screen was quiet for a while.
                    if (double.IsNaN(_partsSince) || now - _changedAt > Quiet) _partsSince = now;
                    _changedAt = now;
                    // Not yet: the change stays against the kept frame and comes with the next one drawn.
                    if (now - _partsSince >= AmbientAfter && now - _drawnAt < AmbientInterval) { Skipped++; return new Redraw(RedrawKind.Skip); }
                    _parts.Clear();
                    _parts.AddRange(_last.Parts);
                    plan = new Redraw(RedrawKind.Part, area, _parts);
                }
                else _partsSince = double.NaN;
            }
            else if (now - _shownAt < KeepAlive) { Skipped++; return new Redraw(RedrawKind.Skip); }
            else plan = new Redraw(RedrawKind.Present);
        }
        else _partsSince = double.NaN;
        _forced = false;
        _shownAt = now;
        if (plan.Kind == RedrawKind.Present) { Presented++; return plan; }
        _last.Keep(built);
        _drawnAt = now;
        Drawn++;
        if (plan.Kind == RedrawKind.Part) Parts++;
        return plan;
    }
}

/// <summary>A copy of one frame's draw list, compared field by field (vertices byte for byte) with a later frame.</summary>
public sealed class DrawListSnapshot
{
    readonly record struct Head(DrawKind Kind, Sprite? Texture, int TextureVersion, Rect? Clip, StaticLayer? Layer, int LayerVersion,
        KeptPicture? Picture, int PictureVersion, string Text, float FontSize, Vector2 TextPosition, float TextRotation, Color TextColor, bool Bold, int Vertices);

    readonly List<Head> _heads = new();
    readonly List<DrawVertex> _vertices = new();
    int _width = -1, _height = -1;
    Color _clear;

    static Head HeadOf(DrawCommand c) => new(c.Kind, c.Texture, c.Texture?.Version ?? 0, c.Clip, c.Layer, c.Layer?.Version ?? 0,
        c.Picture, c.Picture?.Version ?? 0, c.Text, c.FontSize, c.TextPosition, c.TextRotation, c.TextColor, c.Bold, c.Vertices.Count);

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

    public bool SameAs(DrawList list) => Changed(list) is var r && (r.Width <= 0 || r.Height <= 0);

    /// <summary>
    /// The screen area (pixels) where <paramref name="list"/> differs from the kept frame: empty when it is the same,
    /// the whole screen when its shape changed (size, clear colour, commands added or removed, a layer or a rotated text).
    /// </summary>
    public Rect Changed(DrawList list)
    {
        var commands = list.Commands;
        var whole = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight);
        _boxes.Clear();
        _parts.Clear();
        if (list.ScreenWidth != _width || list.ScreenHeight != _height || !list.ClearColor.Equals(_clear) || commands.Count != _heads.Count) return whole;
        var kept = CollectionsMarshal.AsSpan(_vertices);
        var area = new Bounds();
        int at = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var was = _heads[i];
            var head = HeadOf(c);
            var now = CollectionsMarshal.AsSpan(c.Vertices);
            var before = kept.Slice(at, was.Vertices);
            at += was.Vertices;
            if (head.Equals(was))
            {
                if (MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(before))) continue;
                // Same triangles in number: only those that moved or changed colour.
                for (int t = 0; t + 3 <= now.Length; t += 3)
                {
                    var a = now.Slice(t, 3);
                    var b = before.Slice(t, 3);
                    if (MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b))) continue;
                    var one = new Bounds();
                    one.Add(a); one.Add(b);
                    Join(ref area, one);
                }
                continue;
            }
            if (c.Kind == DrawKind.Layer || was.Kind == DrawKind.Layer || head.TextRotation != 0 || was.TextRotation != 0) return whole;
            var changed = new Bounds();
            if (c.Kind == DrawKind.Text) changed.AddText(head.TextPosition, head.FontSize, head.Text);
            if (was.Kind == DrawKind.Text) changed.AddText(was.TextPosition, was.FontSize, was.Text);
            changed.Add(now); changed.Add(before);
            Join(ref area, changed);
        }
        if (area.Empty) return new Rect(0, 0, 0, 0);
        // The boxes on screen, each with the union's margin.
        foreach (var box in _boxes)
            if (box.Rect(whole) is { Width: > 0, Height: > 0 } r) _parts.Add(r);
        return area.Rect(whole);
    }

    readonly List<Bounds> _boxes = new();
    readonly List<Rect> _parts = new();

    /// <summary>The separate boxes the last <see cref="Changed"/> found inside its area (empty when it was the whole screen or nothing).</summary>
    public IReadOnlyList<Rect> Parts => _parts;

    /// <summary>Changes nearer than this (pixels) share a box: a box costs a pass over the frame's commands.</summary>
    const float Near = 32;
    /// <summary>At most this many boxes; more are joined, the pair whose joint box grows least first.</summary>
    const int MostBoxes = 4;

    void Join(ref Bounds area, Bounds changed)
    {
        if (changed.Empty) return;
        area.Add(changed);
        // Into a box it touches (joined boxes may then touch others: those are folded in too).
        for (int i = 0; i < _boxes.Count; i++)
        {
            if (!_boxes[i].Near(changed, Near)) continue;
            var grown = _boxes[i];
            grown.Add(changed);
            _boxes.RemoveAt(i);
            for (int j = _boxes.Count - 1; j >= 0; j--)
                if (_boxes[j].Near(grown, Near)) { grown.Add(_boxes[j]); _boxes.RemoveAt(j); }
            _boxes.Add(grown);
            return;
        }
        _boxes.Add(changed);
        if (_boxes.Count <= MostBoxes) return;
        int a = 0, b = 1;
        float least = float.MaxValue;
        for (int i = 0; i < _boxes.Count; i++)
            for (int j = i + 1; j < _boxes.Count; j++)
            {
                var joint = _boxes[i];
                joint.Add(_boxes[j]);
                float growth = joint.Area - _boxes[i].Area - _boxes[j].Area;
                if (growth < least) (least, a, b) = (growth, i, j);
            }
        var merged = _boxes[a];
        merged.Add(_boxes[b]);
        _boxes.RemoveAt(b);
        _boxes[a] = merged;
    }

    /// <summary>A growing box around changed pixels, a pixel of margin for filtering and antialiased edges.</summary>
    struct Bounds
    {
        float _x0, _y0, _x1, _y1;
        bool _any;
        public readonly bool Empty => !_any;

        public void Add(Bounds o)
        {
            if (o._any) Add(o._x0, o._y0, o._x1, o._y1);
        }

        public readonly float Area => _any ? (_x1 - _x0) * (_y1 - _y0) : 0;

        /// <summary>Whether the two boxes overlap once each is grown by <paramref name="margin"/>.</summary>
        public readonly bool Near(Bounds o, float margin) =>
            _any && o._any && o._x0 <= _x1 + margin && _x0 <= o._x1 + margin && o._y0 <= _y1 + margin && _y0 <= o._y1 + margin;

        void Add(float x0, float y0, float x1, float y1)
        {
            if (!_any) { (_x0, _y0, _x1, _y1, _any) = (x0, y0, x1, y1, true); return; }
            _x0 = Math.Min(_x0, x0); _y0 = Math.Min(_y0, y0); _x1 = Math.Max(_x1, x1); _y1 = Math.Max(_y1, y1);
        }

        public void Add(ReadOnlySpan<DrawVertex> vertices)
        {
            foreach (var v in vertices) Add(v.Position.X, v.Position.Y, v.Position.X, v.Position.Y);
        }

        /// <summary>
        /// A run of text, measured generously: no glyph is wider than one and a quarter em (a Chinese glyph is one),
        /// with room for accents, descenders and a bold outline.
        /// </summary>
        public void AddText(Vector2 topLeft, float size, string text) =>
            Add(topLeft.X - size * 0.5f, topLeft.Y - size * 0.5f, topLeft.X + size * (1.25f * text.Length + 0.5f), topLeft.Y + size * 1.6f);

        public readonly Rect Rect(Rect screen)
        {
            float x0 = Math.Max(screen.X, MathF.Floor(_x0) - 2), y0 = Math.Max(screen.Y, MathF.Floor(_y0) - 2);
            float x1 = Math.Min(screen.XMax, MathF.Ceiling(_x1) + 2), y1 = Math.Min(screen.YMax, MathF.Ceiling(_y1) + 2);
            // Off screen or a nonsense coordinate: draw it all rather than guess.
            if (!float.IsFinite(x0 + y0 + x1 + y1)) return screen;
            return x1 <= x0 || y1 <= y0 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
