namespace Cloudhook.Engine.Input;

/// <summary>
/// The drawable size in pixels; the host keeps it current (headless: the size it was given). A strip along the
/// bottom edge (an ad banner) may take <see cref="BottomInset"/> pixels for itself: the camera's view and every canvas
/// that does not ask for the whole screen then lie above it, in <see cref="ViewHeight"/>.
/// </summary>
public sealed class Screen
{
    private readonly List<(object Owner, float Pixels)> _insets = new();

    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    /// <summary>Pixels along the bottom edge kept by strips, the tallest strip's; never more than half the height.</summary>
    public float BottomInset { get; private set; }

    /// <summary>The height above the strips: what the world and the game's screens are laid out in.</summary>
    public float ViewHeight => Height - BottomInset;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Refresh();
    }

    /// <summary>Keeps <paramref name="pixels"/> along the bottom for <paramref name="owner"/>; 0 gives its share back.</summary>
    public void SetBottomInset(object owner, float pixels)
    {
        if (!float.IsFinite(pixels) || pixels < 0) pixels = 0;
        int found = -1;
        for (int i = 0; i < _insets.Count; i++) if (ReferenceEquals(_insets[i].Owner, owner)) found = i;
        if (pixels <= 0)
        {
            if (found >= 0) _insets.RemoveAt(found);
        }
        else if (found >= 0) _insets[found] = (owner, pixels);
        else _insets.Add((owner, pixels));
        Refresh();
    }

    private void Refresh()
    {
        float most = 0;
        for (int i = 0; i < _insets.Count; i++) most = MathF.Max(most, _insets[i].Pixels);
        BottomInset = MathF.Min(most, Height / 2f);
    }
}
