using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Game.Standins;

/// <summary>
/// Endless rolling ground. Pieces (objects named <see cref="ObjectNames.Ground"/>, each a run of solid quads with
/// colliders) are laid ahead of the main camera as far as <see cref="Ahead"/> and removed once they are
/// <see cref="Behind"/> units behind it. The surface is a sum of seeded waves, so the same seed always gives the same hills.
/// </summary>
public sealed class TerrainGenerator : Behaviour
{
    /// <summary>Width of one piece in world units; wider pieces mean fewer, larger objects.</summary>
    public float PieceWidth = 24f;

    /// <summary>Distance between surface points in world units; smaller is smoother and costs more colliders.</summary>
    public float Resolution = 1.5f;

    /// <summary>Mean height of the surface.</summary>
    public float BaseHeight;

    /// <summary>How far hills rise above and dips fall below the mean, in world units.</summary>
    public float Amplitude = 1.5f;

    /// <summary>Length of the longest wave in world units; longer is gentler.</summary>
    public float Wavelength = 40f;

    /// <summary>How deep the solid ground goes below the surface.</summary>
    public float Depth = 12f;

    /// <summary>
    /// How far the deep soil is drawn below the solid ground, in world units: a tall window shows far more height
    /// than a wide one, and must never see the sky under the ground. Drawn only; nothing collides with it.
    /// </summary>
    public float Bedrock = 120f;

    /// <summary>How far ahead of the camera ground must exist, in world units (further where the view shows further).</summary>
    public float Ahead = 80f;

    /// <summary>How far behind the camera ground is kept before it is removed (longer while the view still shows it).</summary>
    public float Behind = 60f;

    /// <summary>Where the first piece begins: left of anything the view can show near the start.</summary>
    public float StartX = -60f;

    // Earth under a grass lip: the ground that ends a run must not read as one more green hill of the scenery behind.
    public Colour Soil = Colour.Parse("#7a5434");
    public Colour SoilDeep = Colour.Parse("#4b3322");
    public Colour Grass = Colour.Parse("#7cc24a");
    public int Layer = 2;

    /// <summary>The pieces laid, left to right; they join end to end from <see cref="_firstX"/> to <see cref="_nextX"/>.</summary>
    private readonly List<GameObject> _pieces = new();
    private float _firstX, _nextX;
    private float _phase1, _phase2, _phase3;
    private bool _ready;

    public int PieceCount => _pieces.Count;

    public override void Start()
    {
        _phase1 = Runtime.Random.Range(0f, MathF.Tau);
        _phase2 = Runtime.Random.Range(0f, MathF.Tau);
        _phase3 = Runtime.Random.Range(0f, MathF.Tau);
        _firstX = _nextX = StartX;
        _ready = true;
        Extend();
    }

    public override void LateUpdate() => Extend();

    /// <summary>The surface height at a world x.</summary>
    public float HeightAt(float x)
    {
        float k = MathF.Tau / MathF.Max(1f, Wavelength);
        return BaseHeight + Amplitude * (0.6f * MathF.Sin(x * k + _phase1)
                                         + 0.3f * MathF.Sin(x * k * 2.3f + _phase2)
                                         + 0.1f * MathF.Sin(x * k * 5.1f + _phase3));
    }

    private void Extend()
    {
        if (!_ready) return;
        var camera = Runtime.MainCamera;
        float cx = camera?.Transform.Position.X ?? 0f;
        float ahead = cx + Ahead, behind = cx - Behind;
        if (camera is not null)
        {
            // A view drawn out, or slid back from the camera, may show more than those distances: it never sees past the ground.
            var (min, max) = camera.ViewBounds(Runtime.Screen);
            ahead = Math.Max(ahead, max.X);
            behind = Math.Min(behind, min.X);
        }
        while (_nextX < ahead)
        {
            _pieces.Add(LayPiece(_nextX));
            _nextX += PieceWidth;
        }
        // A view that reaches back past the first piece (drawn out low, behind a fast figure) gets ground laid back too.
        while (_firstX > behind)
        {
            _firstX -= PieceWidth;
            _pieces.Insert(0, LayPiece(_firstX));
        }
        while (_pieces.Count > 0 && (!_pieces[0].IsAlive || _firstX + PieceWidth < behind))
        {
            Destroy(_pieces[0]);
            _pieces.RemoveAt(0);
            _firstX += PieceWidth;
        }
    }

    private GameObject LayPiece(float x0)
    {
        int segments = Math.Max(1, (int)MathF.Round(PieceWidth / MathF.Max(0.1f, Resolution)));
        float step = PieceWidth / segments;
        var piece = Runtime.CreateObject(ObjectNames.Ground);
        piece.Transform.Position = new Vector3(x0, 0, 2);
        var outline = new List<Vector2>(segments + 3);
        var grass = new List<Vector2>(2 * segments + 2);
        float bottom = BaseHeight - Amplitude - Depth;
        for (int i = 0; i <= segments; i++)
        {
            float lx = i * step;
            outline.Add(new Vector2(lx, HeightAt(x0 + lx)));
        }
        for (int i = 0; i < segments; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            piece.AddComponent(new PolygonCollider
            {
                Points = new[] { new Vector2(a.X, bottom), new Vector2(b.X, bottom), b, a },
                Friction = 0.8f,
            });
        }
        foreach (var p in outline) grass.Add(p);
        for (int i = segments; i >= 0; i--) grass.Add(outline[i] - new Vector2(0, 0.45f));
        outline.Add(new Vector2(PieceWidth, bottom));
        outline.Add(new Vector2(0, bottom));
        piece.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Polygon,
            Points = outline.ToArray(),
            Colour = Soil,
            GradientBottom = SoilDeep,
            Layer = Layer,
        });
        // A second shape on the same object, not a child, so the ground stays one object per piece.
        piece.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Polygon,
            Points = new[] { new Vector2(0, bottom + 0.05f), new Vector2(PieceWidth, bottom + 0.05f), new Vector2(PieceWidth, bottom - Bedrock), new Vector2(0, bottom - Bedrock) },
            Colour = SoilDeep,
            Layer = Layer,
        });
        var grassObject = Runtime.CreateObject("Grass", piece);
        grassObject.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Polygon,
            Points = grass.ToArray(),
            Colour = Grass,
            Layer = Layer,
        });
        return piece;
    }
}
