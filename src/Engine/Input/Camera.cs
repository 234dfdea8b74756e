using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Engine.Input;

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre to the top edge, and
/// as much width as the screen's aspect gives (at least <see cref="FitAspect"/>'s worth), kept within
/// <see cref="MinVisibleWidth"/> and <see cref="MaxVisibleWidth"/> by growing or shrinking the height shown. The one tagged <see cref="MainTag"/>
/// converts touches.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the one the world is drawn and touched through.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>Half the visible height, in world units. Raising it zooms out.</summary>
    [Limits(0, 1e5, AboveMin = true)]
    public float OrthographicSize = 10f;

    /// <summary>
    /// The least world width the view shows, in world units; 0 for no floor. In a window narrower than the scene was
    /// framed for, the camera zooms out (shows more height) until this much width is in view, so what sits either
    /// side of the camera's centre stays on screen in a tall window.
    /// </summary>
    [Limits(0, 1e5)]
    public float MinVisibleWidth;

    /// <summary>
    /// The most world width the view shows, in world units; 0 for no ceiling. In a window wider than this, the camera
    /// zooms in (shows less height), so things that appear a set distance ahead appear at the edge rather than in the
    /// middle of an ultra-wide view. The floor wins where the two disagree.
    /// </summary>
    [Limits(0, 1e5)]
    public float MaxVisibleWidth;

    /// <summary>
    /// The least world height the view shows, in world units; 0 for no floor. It wins over
    /// <see cref="MaxVisibleWidth"/>, so an ultra-wide window still shows the ground and the sky above the anchors
    /// instead of a thin band between them.
    /// </summary>
    [Limits(0, 1e5)]
    public float MinVisibleHeight;

    /// <summary>
    /// The aspect (width over height) whose box of <see cref="OrthographicSize"/> always stays whole in view: in a
    /// narrower window the camera shows more height instead of cutting the sides. It matches the UI canvases'
    /// reference box, which fits the window the same way, so what the world draws under a label stays under it at
    /// every window shape. 0 turns the fit off.
    /// </summary>
    [Limits(0, 100)]
    public float FitAspect = DefaultFitAspect;

    /// <summary>
    /// The most world width shown right of the camera's position, in world units; 0 for no limit. A view wider than
    /// twice this slides left instead of showing more on the right, so what is made a set distance ahead of a
    /// followed figure is made outside the view at every window shape rather than appearing inside it.
    /// </summary>
    [Limits(0, 1e5)]
    public float MaxVisibleRight;

    /// <summary>
    /// How much of the slide <see cref="MaxVisibleRight"/> asks for is applied, 0 to 1: a scene can frame its opening
    /// wider and ease the view over once play is under way.
    /// </summary>
    [Limits(0, 1)]
    public float LeftShiftShare = 1;

    /// <summary>The canvases' reference aspect, 1920 by 1080.</summary>
    public const float DefaultFitAspect = 16f / 9f;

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
        return new Vector2(screen.Width / 2f + (world.X - c.X + LeftShift(screen)) * ppu, CentreY(screen) + (world.Y - c.Y) * ppu);
    }

    /// <summary>
    /// How far left of the camera's position the view's centre sits on this screen, in world units: 0 unless
    /// <see cref="MaxVisibleRight"/> holds the right edge in.
    /// </summary>
    public float LeftShift(Screen screen) =>
        MaxVisibleRight > 0 ? Math.Clamp(LeftShiftShare, 0, 1) * Math.Max(0, HalfWidth(screen) - MaxVisibleRight) : 0;

    /// <summary>The screen height (pixels from the lower-left) of the view's centre: the middle of what lies above any bottom strip.</summary>
    private static float CentreY(Screen screen) => screen.BottomInset + screen.ViewHeight / 2f;

    /// <summary>Where a world point shows on screen in the frame as drawn (see <see cref="Transform.DrawnPosition"/>): for looks that ride on the world.</summary>
    public Vector2 DrawnWorldToScreen(Vector2 world, Screen screen)
    {
        float ppu = PixelsPerUnit(screen);
        Vector3 c = Transform.DrawnPosition;
        return new Vector2(screen.Width / 2f + (world.X - c.X + LeftShift(screen)) * ppu, CentreY(screen) + (world.Y - c.Y) * ppu);
    }

    /// <summary>The world point under a screen point (pixels from the lower-left), at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint, Screen screen)
    {
        float ppu = PixelsPerUnit(screen);
        Vector3 c = Transform.Position;
        return new Vector3(c.X - LeftShift(screen) + (screenPoint.X - screen.Width / 2f) / ppu, c.Y + (screenPoint.Y - CentreY(screen)) / ppu, 0);
    }

    /// <summary>The world box this camera shows on the screen, above any bottom strip.</summary>
    public (Vector2 Min, Vector2 Max) ViewBounds(Screen screen)
    {
        Vector3 low = ScreenToWorld(new Vector2(0, screen.BottomInset), screen);
        Vector3 high = ScreenToWorld(new Vector2(screen.Width, screen.Height), screen);
        return (new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
    }

    public float PixelsPerUnit(Screen screen) => screen.ViewHeight / (2f * ViewHalfHeight(screen));

    /// <summary>Half the height shown on this screen, in world units: <see cref="OrthographicSize"/> within the width rules.</summary>
    public float ViewHalfHeight(Screen screen)
    {
        float aspect = screen.Width / screen.ViewHeight;
        float half = Math.Max(0.01f, OrthographicSize);
        if (FitAspect > 0 && aspect < FitAspect) half *= FitAspect / aspect;
        if (MaxVisibleWidth > 0) half = Math.Min(half, MaxVisibleWidth / 2f / aspect);
        if (MinVisibleHeight > 0) half = Math.Max(half, MinVisibleHeight / 2f);
        if (MinVisibleWidth > 0) half = Math.Max(half, MinVisibleWidth / 2f / aspect);
        return half;
    }

    public float HalfWidth(Screen screen) => ViewHalfHeight(screen) * screen.Width / screen.ViewHeight;
}
