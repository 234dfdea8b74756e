using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Engine.Input;

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre to the top edge, and
/// as much width as the screen's aspect gives. The one tagged <see cref="MainTag"/> converts touches.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the one the world is drawn and touched through.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>Half the visible height, in world units. Raising it zooms out.</summary>
    [Limits(0, 1e5, AboveMin = true)]
    public float OrthographicSize = 10f;

    /// <summary>The sky of a camera whose scene names none, and of a frame with no camera at all.</summary>
    public static readonly Colour DefaultSkyTop = new(0x3b, 0x7d, 0xd8), DefaultSkyBottom = new(0xbf, 0xe3, 0xff);

    /// <summary>Sky colour behind everything, at the top of the gradient (content writes "#rrggbb").</summary>
    public Colour SkyTop = DefaultSkyTop;

    /// <summary>Bottom colour of the sky gradient.</summary>
    public Colour SkyBottom = DefaultSkyBottom;

    public Vector2 WorldToScreen(Vector2 world, Screen screen)
    {
        float ppu = PixelsPerUnit(screen);
        Vector3 c = Transform.Position;
        return new Vector2(screen.Width / 2f + (world.X - c.X) * ppu, screen.Height / 2f + (world.Y - c.Y) * ppu);
    }

    /// <summary>The world point under a screen point (pixels from the lower-left), at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint, Screen screen)
    {
        float ppu = PixelsPerUnit(screen);
        Vector3 c = Transform.Position;
        return new Vector3(c.X + (screenPoint.X - screen.Width / 2f) / ppu, c.Y + (screenPoint.Y - screen.Height / 2f) / ppu, 0);
    }

    public float PixelsPerUnit(Screen screen) => screen.Height / (2f * Math.Max(0.01f, OrthographicSize));

    public float HalfWidth(Screen screen) => OrthographicSize * screen.Width / screen.Height;
}
