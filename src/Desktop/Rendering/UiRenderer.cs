using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Draws every active canvas, back to front, each depth first: panels, fills and labels at window resolution.
/// Layout boxes come from the engine in pixels from the lower-left; they are flipped to raylib's top-left here.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>How labels are drawn: as the game shows them, left out, or each in a colour of its own (see <see cref="TextLayers"/>).</summary>
    public TextLayer Labels { get; set; } = TextLayer.Shown;

    /// <summary>The labels drawn in the last <see cref="TextLayer.Keyed"/> frame, in the order of their key colours.</summary>
    public List<(string Path, string Text)> KeyedLabels { get; } = new();

    /// <summary>How much darker a button's panel is while a finger holds it.</summary>
    private const float PressedShade = 0.82f;

    /// <summary>A ring's band, as a fraction of its outer radius (the panel box has no separate thickness).</summary>
    internal const float RingThickness = 0.18f;
    private const float DisabledAlpha = 0.4f;

    private readonly TextPainter _text;
    private readonly List<Canvas> _canvases = new();
    private readonly PointBuffer _fan = new();
    private readonly PointBuffer _outer = new();
    private readonly PointBuffer _inner = new();
    private float _screenHeight;

    /// <summary>
    /// A scissor box everything is drawn within (in framebuffer pixels, as GL takes it for the target), or null; the
    /// UI's own clipping (a part-filled bar) keeps within it and puts it back after.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Clip { get; set; }

    /// <summary>Whether the target is a texture drawn top row first, whose scissor boxes count from the top.</summary>
    public bool TopRowFirst { get; set; }

    public UiRenderer(TextPainter text) => _text = text;

    public void Draw(Runtime runtime)
    {
        _screenHeight = runtime.Screen.Height;
        KeyedLabels.Clear();
        runtime.Ui.CollectCanvases(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            Visit(runtime.Ui, canvas, canvas.GameObject, isRoot: true);
        }
        _canvases.Clear();
    }

    /// <summary>
    /// A fingerprint of everything <see cref="Draw"/> would show: the same value means the same picture. Every field
    /// of the UI's elements that drawing reads must be in it (a test checks each public one is).
    /// </summary>
    public long Signature(Runtime runtime)
    {
        var h = new HashCode();
        h.Add(runtime.Screen.Width);
        h.Add(runtime.Screen.Height);
        h.Add((int)Labels); // enums as numbers: hashing an enum may box it
        runtime.Ui.CollectCanvases(_canvases);
        long high = _canvases.Count;
        for (int i = 0; i < _canvases.Count; i++) high = high * 31 + Fingerprint(runtime.Ui, _canvases[i].GameObject, isRoot: true, ref h);
        _canvases.Clear();
        return ((long)h.ToHashCode() << 32) ^ high;
    }

    private static int Fingerprint(UiSystem ui, GameObject obj, bool isRoot, ref HashCode h)
    {
        if (!obj.ActiveSelf) return 0;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return 0;
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj));
        var components = obj.Components;
        bool drawn = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage image:
                    drawn = true;
                    h.Add(image.Colour);
                    h.Add((int)image.Shape);
                    h.Add(image.CornerRadius);
                    h.Add((int)image.FillMethod);
                    h.Add(image.FillAmount);
                    h.Add(image.Track);
                    h.Add(image.Alpha);
                    break;
                case UiText text:
                    drawn = true;
                    h.Add(text.Text);
                    h.Add(text.FontSize);
                    h.Add(text.Colour);
                    h.Add((int)text.Align);
                    h.Add(text.Shadow);
                    h.Add(text.Alpha);
                    break;
                case UiButton button:
                    drawn = true;
                    h.Add(button.IsPressed);
                    h.Add(button.Interactable);
                    h.Add(button == ui.Focus.Focused);
                    break;
            }
        }
        if (drawn) h.Add(ui.Layout(obj));
        var children = obj.Transform.Children;
        int count = 1;
        for (int i = 0; i < children.Count; i++) count += Fingerprint(ui, children[i].GameObject, isRoot: false, ref h);
        return count;
    }

    private void Visit(UiSystem ui, Canvas canvas, GameObject obj, bool isRoot)
    {
        if (!obj.ActiveSelf) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return; // a nested canvas draws in its own turn
        var components = obj.Components;
        bool pressed = false, disabled = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiButton { IsPressed: true, Interactable: true }) pressed = true;
            if (components[i] is UiButton { Interactable: false }) disabled = true;
        }
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage image:
                    DrawImage(image, ui.Layout(obj), ui.Scale(canvas), pressed, disabled);
                    break;
                case UiButton button when button == ui.Focus.Focused:
                    DrawFocusRing(ui.Layout(obj), ui.Scale(canvas));
                    break;
                case UiText text:
                    DrawText(text, ui.Layout(obj), ui.Scale(canvas));
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(ui, canvas, children[i].GameObject, isRoot: false);
    }

    /// <summary>The key focus: a bright ring just outside the button, so it reads on any button colour.</summary>
    private void DrawFocusRing(ScreenRect box, float scale)
    {
        float gap = MathF.Max(3f, 10f * scale), thick = MathF.Max(2f, 6f * scale);
        var rect = ToRaylib(new ScreenRect(box.X - gap, box.Y - gap, box.Width + 2 * gap, box.Height + 2 * gap));
        float roundness = Math.Clamp(2f * (26f * scale + gap) / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, Color.White);
    }

    private Rectangle ToRaylib(ScreenRect r) => new(r.X, _screenHeight - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(UiImage image, ScreenRect box, float scale, bool pressed, bool disabled)
    {
        if (box.Width <= 0 || box.Height <= 0 || image.Alpha <= 0) return;
        // A control that cannot be pressed yet (accept before a star is chosen) shows through faintly.
        Colour fill = Paint.Scale(image.Colour, disabled ? image.Alpha * DisabledAlpha : image.Alpha);
        if (pressed) fill = Paint.Darken(fill, PressedShade);
        Colour track = Paint.Scale(image.Track, image.Alpha);
        var rect = ToRaylib(box);
        float radius = image.CornerRadius * scale;

        if (image.FillMethod == FillMethod.None)
        {
            Shape(image.Shape, rect, radius, fill);
            return;
        }
        if (track.A > 0) Shape(image.Shape, rect, radius, track);
        float amount = image.FillAmount;
        if (amount <= 0 || fill.A == 0) return;
        if (amount >= 1f)
        {
            Shape(image.Shape, rect, radius, fill);
            return;
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Clipped(image.Shape, rect, radius, fill, new ScreenRect(box.X, box.Y, box.Width * amount, box.Height));
                break;
            case FillMethod.Vertical:
                Clipped(image.Shape, rect, radius, fill, new ScreenRect(box.X, box.Y, box.Width, box.Height * amount));
                break;
            case FillMethod.Radial:
                Radial(image.Shape, rect, radius, fill, amount);
                break;
        }
    }

    /// <summary>A plain rect fill is just a smaller rect; any other shape is drawn whole and clipped to the filled part.</summary>
    private void Clipped(UiShape shape, Rectangle rect, float radius, Colour colour, ScreenRect part)
    {
        if (shape == UiShape.Rect)
        {
            Shape(UiShape.Rect, ToRaylib(part), 0, colour);
            return;
        }
        // The GL scissor box counts from the lower-left in framebuffer pixels: exactly the engine's layout space
        // (in a texture drawn top row first, from the upper-left).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(part.X), y = (int)MathF.Floor(part.Y);
        int right = x + (int)MathF.Ceiling(part.Width), top = y + (int)MathF.Ceiling(part.Height);
        if (TopRowFirst) (y, top) = ((int)_screenHeight - top, (int)_screenHeight - y);
        if (Clip is { } within)
        {
            x = Math.Max(x, within.X);
            y = Math.Max(y, within.Y);
            right = Math.Min(right, within.X + within.Width);
            top = Math.Min(top, within.Y + within.Height);
        }
        Rlgl.Scissor(x, y, Math.Max(0, right - x), Math.Max(0, top - y));
        Shape(shape, rect, radius, colour);
        Rlgl.DrawRenderBatchActive();
        if (Clip is { } outer) Rlgl.Scissor(outer.X, outer.Y, outer.Width, outer.Height);
        else Rlgl.DisableScissorTest();
    }

    private void Radial(UiShape shape, Rectangle rect, float radius, Colour colour, float amount)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        var one = new ReadOnlySpan<Colour>(in colour);
        if (shape == UiShape.Ring)
        {
            // An arc of the band as one closed outline: along the outside, then back along the inside.
            float start = -90f, end = -90f + 360f * amount;
            _outer.Clear();
            _inner.Clear();
            int segments = ShapeOutline.SegmentsFor(outer);
            ShapeOutline.Arc(centre, outer, start, end, _outer, segments);
            ShapeOutline.Arc(centre, outer * (1f - RingThickness), start, end, _inner, segments);
            Paint.FillBand(_outer.Span, _inner.Span, colour, closed: false);
            _fan.Clear();
            for (int i = 0; i < _outer.Count; i++) _fan.Add(_outer[i]);
            for (int i = _inner.Count - 1; i >= 0; i--) _fan.Add(_inner[i]);
            Paint.Fringe(_fan.Span, one, outwardSign: 1);
            return;
        }
        float halfW = rect.Width / 2f, halfH = rect.Height / 2f, corner;
        if (shape == UiShape.Circle) { halfW = halfH = corner = outer; }
        else corner = shape == UiShape.Rounded ? radius : 0;
        RadialFill.Build(centre, halfW, halfH, corner, amount, _fan);
        if (_fan.Count < 3) return;
        // The wedge is seen whole from the centre (its first point), so a fan over the rest fills it.
        Paint.FillFan(_fan[0], colour, _fan.Span, one);
    }

    private void Shape(UiShape shape, Rectangle rect, float radius, Colour colour)
    {
        if (colour.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        var one = new ReadOnlySpan<Colour>(in colour);
        _outer.Clear();
        switch (shape)
        {
            case UiShape.Rounded:
                ShapeOutline.RoundedBox(centre, rect.Width / 2f, rect.Height / 2f, Math.Clamp(radius, 0, outer), 1f, _outer);
                break;
            case UiShape.Circle:
                ShapeOutline.Ellipse(centre, outer, outer, 1f, _outer);
                break;
            case UiShape.Star:
                Star(centre, outer, _outer);
                break;
            case UiShape.StarOutline:
                Star(centre, outer, _outer);
                _inner.Clear();
                Star(centre, outer * (1f - StarRim), _inner);
                Paint.FillBand(_outer.Span, _inner.Span, colour, closed: true);
                Paint.Fringe(_outer.Span, one, outwardSign: 1);
                Paint.Fringe(_inner.Span, one, outwardSign: -1);
                return;
            case UiShape.Ring:
                int segments = ShapeOutline.SegmentsFor(outer);
                float hole = outer * (1f - RingThickness);
                ShapeOutline.Ellipse(centre, outer, outer, 1f, _outer, segments);
                _inner.Clear();
                ShapeOutline.Ellipse(centre, hole, hole, 1f, _inner, segments);
                Paint.FillBand(_outer.Span, _inner.Span, colour, closed: true);
                Paint.Fringe(_outer.Span, one, outwardSign: 1);
                Paint.Fringe(_inner.Span, one, outwardSign: -1);
                return;
            default:
                ShapeOutline.RoundedBox(centre, rect.Width / 2f, rect.Height / 2f, 0, 1f, _outer);
                break;
        }
        Paint.FillFan(centre, colour, _outer.Span, one);
    }

    /// <summary>How deep an outlined star's rim is, as a share of its outer radius.</summary>
    private const float StarRim = 0.3f;

    /// <summary>How far in a star's inner corners sit, as a share of its points' radius.</summary>
    private const float StarWaist = 0.46f;

    /// <summary>A five-pointed star, point up, in raylib pixels (y down): points and inner corners in turn.</summary>
    private static void Star(Vector2 centre, float radius, PointBuffer into)
    {
        into.Clear();
        // Lowered a little so the star sits in the middle of its box rather than its top point.
        Vector2 c = centre + new Vector2(0, radius * 0.09f);
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? radius : radius * StarWaist;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            into.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    private void DrawText(UiText text, ScreenRect box, float scale)
    {
        if (text.Alpha <= 0 || text.Text.Length == 0) return;
        var rect = ToRaylib(box);
        Colour colour = Paint.Scale(text.Colour, text.Alpha);
        bool shadow = text.Shadow;
        if (Labels == TextLayer.Keyed)
        {
            if (colour.A == 0 || KeyedLabels.Count >= TextLayers.MaxKeys) return;
            colour = TextLayers.Key(KeyedLabels.Count);
            shadow = false;
            KeyedLabels.Add((text.GameObject.Path, text.Text));
        }
        _text.Draw(text.Text, rect.X, rect.Y, rect.Width, rect.Height, text.FontSize * scale, text.Align, colour, shadow,
            glyphs: Labels != TextLayer.Hidden);
    }
}
