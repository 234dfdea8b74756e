using System.Numerics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>A growable list of points that keeps its storage between frames, so drawing allocates nothing once warm.</summary>
internal sealed class PointBuffer
{
    private Vector2[] _items;

    public PointBuffer(int capacity = 64) => _items = new Vector2[Math.Max(4, capacity)];

    public int Count { get; private set; }

    public Span<Vector2> Span => _items.AsSpan(0, Count);

    public ref Vector2 this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(Vector2 p)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = p;
    }
}

/// <summary>Triangle corner indices, reused between frames like <see cref="PointBuffer"/>.</summary>
internal sealed class IndexBuffer
{
    private int[] _items;

    public IndexBuffer(int capacity = 96) => _items = new int[Math.Max(6, capacity)];

    public int Count { get; private set; }

    public ReadOnlySpan<int> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(int a, int b, int c)
    {
        if (Count + 3 > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + 3));
        _items[Count++] = a;
        _items[Count++] = b;
        _items[Count++] = c;
    }
}
