using System.Numerics;
using System.Runtime.CompilerServices;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything that decides how the world looks in a frame: the view, the sky, and each shape and
/// line to draw with every field of theirs and where they are drawn. Two frames with the same fingerprint draw the
/// same picture, so the second may show the first's again. Hashing a few hundred items costs far less than drawing
/// them. A field added to a renderer must be added here too (a test checks every public field is).
/// </summary>
internal static class WorldSignature
{
    public static long Of(in View view, Colour skyTop, Colour skyBottom, ReadOnlySpan<DrawItem> items)
    {
        long signature = Background(view, skyTop, skyBottom);
        foreach (ref readonly var item in items) signature = Mix(signature, Item(item.Renderer));
        return Mix(signature, items.Length);
    }

    /// <summary>What the sky and the view add: the same value means the same view of the same sky.</summary>
    public static long Background(in View view, Colour skyTop, Colour skyBottom)
    {
        var h = new HashCode();
        h.Add(view.Width);
        h.Add(view.Height);
        h.Add(view.PixelsPerUnit);
        h.Add(view.CentreX);
        h.Add(view.CentreY);
        h.Add(skyTop);
        h.Add(skyBottom);
        return (long)(uint)h.ToHashCode() | 1L << 40; // never 0
    }

    /// <summary>One shape or line, with every field of it and where it is drawn.</summary>
    public static int Item(Component renderer)
    {
        Vector3 at = renderer.Transform.DrawnPosition;
        return Item(Look(renderer, at.Z), at);
    }

    /// <summary>An item's fingerprint from its <see cref="Look"/> and where it is drawn.</summary>
    public static int Item(int look, Vector3 drawnAt) => HashCode.Combine(look, drawnAt.X, drawnAt.Y);

    /// <summary>
    /// One shape or line with every field of it, its depth, turn and scale: all but where on the plane it is drawn,
    /// so that a shape moved by less than a pixel can be told from one that changed.
    /// </summary>
    public static int Look(Component renderer, float drawnDepth)
    {
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(renderer));
        var t = renderer.Transform;
        h.Add(drawnDepth);
        h.Add(t.DrawnRotation);
        h.Add(t.LossyScale);
        if (renderer is ShapeRenderer s) AddShape(ref h, s);
        else if (renderer is LineRenderer l) AddLine(ref h, l);
        return h.ToHashCode();
    }

    /// <summary>Folds one more value into a running fingerprint, order mattering.</summary>
    public static long Mix(long signature, long value) => (signature ^ value) * 0x100000001B3L + (signature >> 29);

    private static void AddShape(ref HashCode h, ShapeRenderer s)
    {
        h.Add((int)s.Shape); // enums as numbers: hashing an enum may box it
        h.Add(s.Size);
        h.Add(s.Offset);
        h.Add(s.Roundness);
        h.Add(RuntimeHelpers.GetHashCode(s.Points));
        h.Add(s.Points.Length);
        foreach (var p in s.Points) h.Add(p);
        h.Add(s.Colour);
        h.Add(s.GradientBottom);
        h.Add(s.Outline);
        h.Add(s.OutlineWidth);
        h.Add(s.Layer);
        h.Add(s.Visible);
    }

    private static void AddLine(ref HashCode h, LineRenderer l)
    {
        h.Add(l.Points.Length);
        foreach (var p in l.Points) h.Add(p);
        h.Add(l.Width);
        h.Add(l.Colour);
        h.Add(l.Layer);
    }
}
