using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Graphics;

public enum ShapeKind { Circle, Ellipse, Box, RoundedBox, Polygon, Capsule }

/// <summary>
/// A filled shape drawn in the world at its object's position, rotation and scale. The art of the game is made of
/// these, so they carry a fill, an optional outline, and a layer that orders drawing (higher in front).
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Box;

    /// <summary>Width and height in world units (a circle uses X as its diameter).</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Centre relative to the object, in local units.</summary>
    public Vector2 Offset;

    /// <summary>Corner radius for rounded boxes, as a fraction 0..1 of the shorter side's half.</summary>
    public float Roundness = 0.3f;

    /// <summary>Outline for polygons, in local units.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    public Colour Colour = Colour.White;

    /// <summary>Optional second colour: boxes fade from <see cref="Colour"/> at the top to this at the bottom.</summary>
    public Colour? GradientBottom;

    public Colour? Outline;

    /// <summary>Outline width in world units.</summary>
    public float OutlineWidth = 0.05f;

    /// <summary>Draw order; higher layers are drawn over lower ones, then z decides (lower z in front).</summary>
    public int Layer;

    public bool Visible = true;
}

/// <summary>
/// A line through world points (the rope). Points are world positions, so code sets them directly, as it would on a
/// line renderer; two equal points draw nothing.
/// </summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = { Vector3.Zero, Vector3.Zero };

    /// <summary>Thickness in world units.</summary>
    public float Width = 0.08f;

    public Colour Colour = Colour.Black;

    public int Layer = 5;

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index < (uint)Points.Length) Points[index] = point;
    }

    public Vector3 GetPosition(int index) => Points[index];
}

/// <summary>
/// Scenery that follows the camera at a fraction of its movement, so distant hills drift slower than the world.
/// It wraps horizontally every <see cref="RepeatWidth"/> units so it never runs out.
/// </summary>
public sealed class Parallax : Behaviour
{
    /// <summary>0 moves with the world, 1 stays fixed to the camera.</summary>
    public float Factor = 0.5f;

    /// <summary>Width after which the layer repeats; 0 for no wrap.</summary>
    public float RepeatWidth;

    private Vector3 _origin;
    private Vector3 _cameraOrigin;
    private bool _started;

    public override void LateUpdate()
    {
        var camera = Runtime.MainCamera;
        if (camera is null) return;
        Vector3 c = camera.Transform.Position;
        if (!_started) { _origin = Transform.Position; _cameraOrigin = c; _started = true; }
        // Positions are authored as seen at the start; from there the layer keeps up with a share of the camera's travel.
        float x = _origin.X + (c.X - _cameraOrigin.X) * Factor;
        if (RepeatWidth > 0)
        {
            // Keep the layer within half a repeat of the camera, ahead or behind, so it never runs out either way.
            float lag = c.X - x;
            x += MathF.Floor((lag + RepeatWidth / 2) / RepeatWidth) * RepeatWidth;
        }
        Transform.Position = new Vector3(x, _origin.Y + (c.Y - _cameraOrigin.Y) * Factor, _origin.Z);
        // Drawn between physics steps, the camera is a little behind where it is: the layer keeps its share of that.
        Vector3 behind = camera.Transform.DrawnPosition - c;
        Transform.DrawnOffset = new Vector3(behind.X * Factor, behind.Y * Factor, 0);
    }
}
