using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>One thing to draw in the world: a shape or a line, with the keys that order it.</summary>
internal struct DrawItem : IComparable<DrawItem>
{
    public Component Renderer;
    public int Layer;
    public float Z;
    public int Order;

    /// <summary>Back to front: lower layers first; within a layer, farther (higher z) first; then older objects first.</summary>
    public readonly int CompareTo(DrawItem other)
    {
        if (Layer != other.Layer) return Layer.CompareTo(other.Layer);
        if (Z != other.Z) return other.Z.CompareTo(Z);
        return Order.CompareTo(other.Order);
    }
}

/// <summary>
/// Gathers the visible shapes and lines of a frame in draw order. The array is kept and sorted in place, so a
/// steady scene costs no allocation here.
/// </summary>
internal sealed class WorldDrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>The landscapes of an active object in the scene, found on the same walk; null for none.</summary>
    public Landscapes? Landscapes { get; private set; }

    /// <summary>The landscape the scene names, if it names one.</summary>
    public Look? Look { get; private set; }

    /// <summary>Empties the list, dropping its references so removed objects are not kept alive by the renderer.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        Landscapes = null;
        Look = null;
    }

    public void Build(Runtime runtime, in View view)
    {
        Clear();
        var objects = runtime.Objects;
        int order = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var components = obj.Components;
            bool? active = null;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                order++;
                if (c is ShapeRenderer shape)
                {
                    if (!shape.Visible) continue;
                    active ??= obj.ActiveInHierarchy;
                    if (active != true || !IsShapeSeen(shape, view)) continue;
                    Add(shape, shape.Layer, obj.Transform.Position.Z, order);
                }
                else if (c is Landscapes land)
                {
                    active ??= obj.ActiveInHierarchy;
                    if (active == true) Landscapes = land;
                }
                else if (c is Look look) Look = look;
                else if (c is LineRenderer line)
                {
                    active ??= obj.ActiveInHierarchy;
                    if (active != true || !IsLineSeen(line, view)) continue;
                    Add(line, line.Layer, obj.Transform.Position.Z, order);
                }
            }
        }
        _items.AsSpan(0, _count).Sort(DrawOrder);
    }

    // Sorted through a comparison: the sorter for a comparable struct is made by reflection at run time, so none of
    // it is precompiled and the first frame would wait for the JIT to compile it.
    private static readonly Comparison<DrawItem> DrawOrder = static (a, b) => a.CompareTo(b);

    private void Add(Component renderer, int layer, float z, int order)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new DrawItem { Renderer = renderer, Layer = layer, Z = z, Order = order };
    }

    /// <summary>A generous test: the shape's bounding circle against the view.</summary>
    private static bool IsShapeSeen(ShapeRenderer shape, in View view)
    {
        var t = shape.Transform;
        Vector3 p = t.DrawnPosition;
        Vector2 s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        float local;
        if (shape.Shape == ShapeKind.Polygon)
        {
            local = 0;
            var pts = shape.Points;
            for (int i = 0; i < pts.Length; i++) local = MathF.Max(local, (pts[i] + shape.Offset).LengthSquared());
            local = MathF.Sqrt(local);
        }
        else
        {
            local = shape.Offset.Length() + shape.Size.Length() / 2f;
        }
        float outline = shape.Outline is { A: > 0 } ? shape.OutlineWidth : 0;
        return view.MaySee(p.X, p.Y, local * scale + outline);
    }

    private static bool IsLineSeen(LineRenderer line, in View view)
    {
        var pts = line.Points;
        if (pts.Length < 2) return false;
        float minX = pts[0].X, maxX = minX, minY = pts[0].Y, maxY = minY;
        for (int i = 1; i < pts.Length; i++)
        {
            minX = MathF.Min(minX, pts[i].X); maxX = MathF.Max(maxX, pts[i].X);
            minY = MathF.Min(minY, pts[i].Y); maxY = MathF.Max(maxY, pts[i].Y);
        }
        if (minX == maxX && minY == maxY) return false; // every point in one place: nothing to draw
        float r = line.Width / 2f;
        return view.MaySee(minX - r, minY - r, maxX + r, maxY + r);
    }
}
