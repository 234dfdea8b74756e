/*
 * Builds a Runtime with a camera, overlapping world shapes and a canvas, arranged so that chosen
 * points must show chosen colours. Build makes the camera first, then the backdrop, then the pairs
 * that test layer, depth and rotation, and last the canvas through BuildUi; Shape and Cloud create
 * objects in the runtime they are given. The public colours and spots are the same values the
 * shapes are built from, so a check can compare a pixel with the field itself. A shape moved by
 * hand must keep covering its spot, and no higher layer may come to lie over it.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A small world built in code that exercises each kind of drawing, with known spots whose colours the smoke test
/// checks in the screenshot (so a flipped axis, a wrong order or a missing fill shows as a wrong pixel).
/// </summary>
internal static class SmokeScene
{
    /// <summary>
    /// These colours all differ, so the pixel at a spot tells which shape won there.
    /// </summary>
    public static readonly Colour SkyTop = Colour.Parse("#2f6fd0");
    public static readonly Colour SkyBottom = Colour.Parse("#f4c9a0");
    public static readonly Colour Sun = Colour.Parse("#ffd23f");
    public static readonly Colour Back = Colour.Parse("#2e8b57");
    public static readonly Colour Front = Colour.Parse("#e04848");
    public static readonly Colour Far = Colour.Parse("#e6d200");
    public static readonly Colour Near = Colour.Parse("#7a3fb0");
    public static readonly Colour Pole = Colour.Parse("#30343f");
    public static readonly Colour Rope = Colour.Parse("#4a2c1a");
    public static readonly Colour BarFill = Colour.Parse("#ff8c1a");
    public static readonly Colour BarTrack = Colour.Parse("#1d2433");

    /// <summary>World points inside each test shape.</summary>
    public static readonly Vector2 SunSpot = new(3.2f, 2.6f);
    /// <summary>
    /// The centre of Front, and only 0.2 off Back's centre each way, so both boxes cover it and the
    /// layer alone decides the colour.
    /// </summary>
    public static readonly Vector2 LayerSpot = new(-3.5f, 1.5f);
    /// <summary>
    /// The shared centre of Near and Far, which sit on one layer: only their z tells them apart.
    /// </summary>
    public static readonly Vector2 DepthSpot = new(-1.2f, -0.4f);
    public static readonly Vector2 PoleTop = new(-5.5f, 1.2f);
    public static readonly Vector2 BesidePole = new(-4.5f, 0.2f);
    public static readonly Vector3 RopeFrom = new(-0.8f, 2.6f, 0), RopeTo = new(2, -0.5f, 0);
    /// <summary>
    /// Worked out from the ends, so it stays on the rope when they move: here (0.6, 1.05).
    /// </summary>
    public static Vector2 RopeMiddle => new((RopeFrom.X + RopeTo.X) / 2, (RopeFrom.Y + RopeTo.Y) / 2);

    public static Runtime Build()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 4;
        camera.SkyTop = SkyTop;
        camera.SkyBottom = SkyBottom;
        // Lower z is nearer, and the shapes lie between z -1 and 2, so the camera stands in front
        // of them all.
        cam.Transform.Position = new Vector3(0, 0.5f, -10);

        // The glow has to be created before the Sun: they share place, layer and z, so nothing but
        // creation order separates them, and a half-transparent glow on top would tint SunSpot.
        Shape(rt, "Sun glow", ShapeKind.Circle, SunSpot, new(2.3f, 2.3f), Colour.Parse("#ffeaa0").WithAlpha(0.5f), layer: -2);
        Shape(rt, "Sun", ShapeKind.Circle, SunSpot, new(1.4f, 1.4f), Sun, layer: -2);
        // Clouds are on layer -1, above the Sun's -2, and so must keep clear of SunSpot: this one
        // reaches x = 0.8 + 1.3 = 2.1, short of 3.2.
        Cloud(rt, new Vector2(0.8f, 2.2f), 1.0f);
        Cloud(rt, new Vector2(-4.6f, 3.0f), 0.7f);

        var farHills = Shape(rt, "Far hills", ShapeKind.Polygon, new(-2.5f, -1.5f), Vector2.One, Colour.Parse("#9cc7a4"), layer: 0);
        farHills.Points = new Vector2[] { new(-6, 0), new(-4, 1.1f), new(-2.5f, 0.7f), new(-0.5f, 1.6f), new(1.5f, 0.5f), new(3.5f, 1.2f), new(6, 0) };
        // The top edge is at -3.2 + 1.7 = -1.5, the height at which both hill shapes have their
        // base line, so no gap of sky shows between them.
        var ground = Shape(rt, "Ground", ShapeKind.Box, new(0, -3.2f), new(30, 3.4f), Colour.Parse("#5cbf4a"), layer: 1);
        ground.GradientBottom = Colour.Parse("#2f7a2b");
        var hill = Shape(rt, "Hill", ShapeKind.Polygon, new(4.5f, -1.5f), Vector2.One, Colour.Parse("#4aa83d"), layer: 1);
        // The dip at (-0.5, 0.6) lies well under the line joining the peaks at 1.4 and 1.8; a fill
        // that treated the outline as convex would cover it.
        hill.Points = new Vector2[] { new(-3, 0), new(-1.5f, 1.4f), new(-0.5f, 0.6f), new(0.8f, 1.8f), new(3, 0) }; // concave
        // Replaces the z of 0 that Shape gave it: on the layer it shares with the ground, z 1 puts
        // the hill behind.
        hill.Transform.Position = new Vector3(4.5f, -1.5f, 1);

        // Layer decides over creation order: the later, lower-layer box stays behind.
        Shape(rt, "Front", ShapeKind.RoundedBox, new(-3.5f, 1.5f), new(1.2f, 1.2f), Front, layer: 3);
        Shape(rt, "Back", ShapeKind.RoundedBox, new(-3.3f, 1.3f), new(1.6f, 1.6f), Back, layer: 2);
        // Same layer: lower z is in front, whatever the creation order.
        var near = Shape(rt, "Near", ShapeKind.Capsule, DepthSpot, new(1.4f, 0.6f), Near, layer: 4);
        near.Transform.Position = new Vector3(DepthSpot, -1);
        // Created after Near, so it would cover DepthSpot if creation order decided. Being 1.0
        // high against Near's 0.6, it still shows above and below.
        var far = Shape(rt, "Far", ShapeKind.RoundedBox, DepthSpot, new(1.0f, 1.0f), Far, layer: 4);
        far.Transform.Position = new Vector3(DepthSpot, 1);
        far.GradientBottom = Colour.Parse("#b09000");

        // A flat box turned upright: if rotation were ignored it would lie across BesidePole instead.
        var pole = Shape(rt, "Pole", ShapeKind.Box, new(-5.5f, 0.2f), new(2.4f, 0.3f), Pole, layer: 5);
        // Upright, the box runs from y -1.0 to 1.4 and covers PoleTop at 1.2, which it would miss
        // lying flat with its half height of 0.15.
        pole.Transform.Rotation = 90;

        // Centred on RopeTo, so the rope ends at the player; move both together.
        var player = Shape(rt, "Player", ShapeKind.Circle, new(2, -0.5f), new(0.5f, 0.5f), Colour.Parse("#f2f2f2"), layer: 6);
        player.Outline = Colour.Parse("#222222");
        player.OutlineWidth = 0.05f;
        var ropeObj = rt.CreateObject("Rope");
        var rope = ropeObj.AddComponent<LineRenderer>();
        rope.Points = new[] { RopeFrom, RopeTo };
        rope.Width = 0.08f;
        rope.Colour = Rope;

        // Far outside the view, black and on the highest layer used here, so it would stand out if
        // it were drawn where it does not belong.
        var off = Shape(rt, "Far away", ShapeKind.Circle, new(500, 0), new(1, 1), Colour.Black, layer: 9);
        _ = off;

        BuildUi(rt);
        return rt;
    }

    /// <summary>
    /// Each rect uses the same value for Anchor and Pivot, which pins its own edge or corner to
    /// that of the canvas. Position is the offset from there, so a negative y moves down from the
    /// top.
    /// </summary>
    private static void BuildUi(Runtime rt)
    {
        var canvasObj = rt.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var label = rt.CreateObject("Score", canvasObj);
        var labelRect = label.AddComponent<UiRect>();
        labelRect.Anchor = new(0.5f, 1f);
        labelRect.Pivot = new(0.5f, 1f);
        labelRect.Position = new(0, -40);
        labelRect.Size = new(900, 140);
        var text = label.AddComponent<UiText>();
        text.Text = "SCORE 1280";
        text.FontSize = 110;

        var best = rt.CreateObject("Best", canvasObj);
        var bestRect = best.AddComponent<UiRect>();
        bestRect.Anchor = new(0f, 1f);
        bestRect.Pivot = new(0f, 1f);
        bestRect.Position = new(40, -30);
        bestRect.Size = new(500, 60);
        var bestText = best.AddComponent<UiText>();
        bestText.Text = "BEST 2048  ·  Level 3";
        bestText.FontSize = 34;
        bestText.Align = TextAlign.Left;

        var bar = rt.CreateObject("Boost", canvasObj);
        var barRect = bar.AddComponent<UiRect>();
        barRect.Anchor = new(0.5f, 1f);
        barRect.Pivot = new(0.5f, 1f);
        // Score ends 40 + 140 = 180 below the top, which leaves a gap of 20 above the bar.
        barRect.Position = new(0, -200);
        barRect.Size = new(800, 70);
        var image = bar.AddComponent<UiImage>();
        image.Shape = UiShape.Rounded;
        // Half the height of 70, which makes the ends full half circles.
        image.CornerRadius = 35;
        image.Colour = BarFill;
        image.Track = BarTrack;
        image.FillMethod = FillMethod.Horizontal;
        // Half of 800 leaves 400 units in BarFill and 400 in BarTrack, so both colours can be
        // sampled.
        image.FillAmount = 0.5f;

        var ring = rt.CreateObject("Timer", canvasObj);
        var ringRect = ring.AddComponent<UiRect>();
        ringRect.Anchor = new(1f, 0f);
        ringRect.Pivot = new(1f, 0f);
        ringRect.Position = new(-60, 60);
        ringRect.Size = new(180, 180);
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Shape = UiShape.Ring;
        ringImage.Colour = Colour.White;
        ringImage.Track = Colour.Parse("#ffffff40");
        ringImage.FillMethod = FillMethod.Radial;
        // Seven tenths of a turn, 252 degrees; the remaining 108 show the track.
        ringImage.FillAmount = 0.7f;
    }

    /// <summary>A puffy cloud: a flat base and three bumps, soft white with a faint blue underside.</summary>
    private static void Cloud(Runtime rt, Vector2 at, float size)
    {
        // One object carries all four parts, so its position and scale apply to the cloud as a
        // whole: at size 0.7 the 2.6 wide base comes out 1.82 wide.
        var root = rt.CreateObject("Cloud");
        root.Transform.Position = new Vector3(at, 2);
        root.Transform.LocalScale = new Vector2(size, size);
        Part(new(0, 0), new(2.6f, 0.7f), ShapeKind.Capsule);
        Part(new(-0.6f, 0.3f), new(1.0f, 1.0f), ShapeKind.Circle);
        Part(new(0.25f, 0.45f), new(1.3f, 1.3f), ShapeKind.Circle);
        Part(new(0.85f, 0.2f), new(0.8f, 0.8f), ShapeKind.Circle);

        void Part(Vector2 offset, Vector2 partSize, ShapeKind kind)
        {
            var shape = root.AddComponent<ShapeRenderer>();
            shape.Shape = kind;
            shape.Offset = offset;
            shape.Size = partSize;
            shape.Colour = Colour.Parse("#ffffff");
            shape.GradientBottom = Colour.Parse("#dde8f7");
            shape.Layer = -1;
        }
    }

    /// <summary>
    /// Puts the shape at z 0 and returns the renderer, so the caller can then set what differs:
    /// another z, a rotation, a gradient, or the Points that a polygon needs.
    /// </summary>
    private static ShapeRenderer Shape(Runtime rt, string name, ShapeKind kind, Vector2 at, Vector2 size, Colour colour, int layer)
    {
        var obj = rt.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Colour = colour;
        shape.Layer = layer;
        shape.Roundness = 0.4f;
        return shape;
    }
}
