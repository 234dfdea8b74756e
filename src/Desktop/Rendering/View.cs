using System.Numerics;
using Cloudhook.Engine.Input;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// The main camera's mapping for one frame, straight to raylib's pixels (origin top-left, y down). The engine's own
/// screen space has y up; the flip happens here and nowhere else in the world renderer.
/// </summary>
internal readonly struct View
{
    public View(Camera camera, Screen screen)
    {
        Width = screen.Width;
        Height = screen.Height;
        // What lies above a bottom strip is the view; the strip covers the rest.
        ViewHeight = screen.ViewHeight;
        PixelsPerUnit = camera.PixelsPerUnit(screen);
        // The camera as drawn: between its last two physics steps, like everything it looks at.
        Vector3 c = camera.Transform.DrawnPosition;
        CentreX = c.X - camera.LeftShift(screen);
        CentreY = c.Y;
        HalfWidth = Width / 2f / PixelsPerUnit;
        HalfHeight = ViewHeight / 2f / PixelsPerUnit;
    }

    public int Width { get; }
    public int Height { get; }
    public float ViewHeight { get; }
    public float PixelsPerUnit { get; }
    public float CentreX { get; }
    public float CentreY { get; }

    /// <summary>Half the visible world, in world units.</summary>
    public float HalfWidth { get; }
    public float HalfHeight { get; }

    public Vector2 ToPixels(float worldX, float worldY) =>
        new(Width / 2f + (worldX - CentreX) * PixelsPerUnit, ViewHeight / 2f - (worldY - CentreY) * PixelsPerUnit);

    /// <summary>Whether a circle of world radius <paramref name="radius"/> around a world point can touch the view.</summary>
    public bool MaySee(float x, float y, float radius) =>
        MathF.Abs(x - CentreX) <= HalfWidth + radius && MathF.Abs(y - CentreY) <= HalfHeight + radius;

    /// <summary>Whether a world box can touch the view.</summary>
    public bool MaySee(float minX, float minY, float maxX, float maxY) =>
        maxX >= CentreX - HalfWidth && minX <= CentreX + HalfWidth && maxY >= CentreY - HalfHeight && minY <= CentreY + HalfHeight;
}
