namespace Cloudhook.Engine.Input;

/// <summary>The drawable size in pixels; the host keeps it current (headless: the size it was given).</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
