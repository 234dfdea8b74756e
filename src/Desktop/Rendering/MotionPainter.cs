using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// What makes speed felt, drawn over the world from the figure's own motion: a scarf at the neck that streams back
/// from the way the figure flies (and hangs when it stands), and streaks of wind that rush past once it goes fast.
/// It only reads the figure; nothing here is kept but the figure's parts, looked up again after a respawn.
/// </summary>
internal sealed class MotionPainter
{
    /// <summary>Speed, in world units per second, from which the wind shows, and the speed above that at which it is strongest.</summary>
    public const float WindFrom = 11f, WindFull = 12f;

    private const int Streaks = 18;
    private const int ScarfPoints = 7;

    /// <summary>The scarf's length, widths at the neck and the tip, in world units.</summary>
    private const float ScarfLength = 2.1f, ScarfNeck = 0.3f, ScarfTip = 0.14f;

    private static readonly Colour Scarf = new(0xff, 0xd2, 0x5e), ScarfEdge = new(0x8a, 0x52, 0x12);

    private GameObject? _torso, _head;
    private Body? _body;
    private readonly Vector2[] _spine = new Vector2[ScarfPoints];

    public void Draw(Runtime runtime, in View view)
    {
        if (!Find(runtime)) return;
        Vector2 velocity = _body!.Velocity;
        float speed = velocity.Length();
        if (!float.IsFinite(speed)) return;
        float time = (float)(runtime.Clock.ScaledTime % 3600.0);
        DrawScarf(view, velocity, speed, time);
        float wind = Math.Clamp((speed - WindFrom) / WindFull, 0f, 1f);
        if (wind > 0.01f) DrawWind(view, velocity / speed, wind, time);
    }

    /// <summary>
    /// What the next <see cref="Draw"/> depends on, as one number (0 with no figure): its parts as drawn, its
    /// velocity and the scaled clock the scarf flutters by, so a still picture is kept only while these stand still.
    /// </summary>
    public long Fingerprint(Runtime runtime)
    {
        if (!Find(runtime)) return 0;
        var h = new HashCode();
        h.Add(_torso!.Transform.DrawnPosition);
        h.Add(_head!.Transform.DrawnPosition);
        h.Add(_body!.Velocity);
        h.Add(runtime.Clock.ScaledTime);
        return (long)(uint)h.ToHashCode() | 1L << 40; // never 0, which stands for no figure
    }

    /// <summary>
    /// Where the next <see cref="Draw"/> can touch the screen: around the neck as far as the scarf reaches (empty with
    /// no figure), or null once the wind shows, whose streaks cross the whole window.
    /// </summary>
    public PixelBox? Box(Runtime runtime, in View view)
    {
        if (!Find(runtime)) return PixelBox.Empty;
        Vector2 velocity = _body!.Velocity;
        float speed = velocity.Length();
        if (!float.IsFinite(speed)) return PixelBox.Empty;
        if (Math.Clamp((speed - WindFrom) / WindFull, 0f, 1f) > 0.01f) return null;
        Vector3 t = _torso!.Transform.DrawnPosition, h = _head!.Transform.DrawnPosition;
        Vector2 neck = new Vector2(t.X, t.Y) * 0.6f + new Vector2(h.X, h.Y) * 0.4f;
        // The scarf's length, its flutter to the side and its edged half width at the neck, with some to spare.
        return PixelBox.Around(view.ToPixels(neck.X, neck.Y), (ScarfLength + 0.5f) * view.PixelsPerUnit);
    }

    private bool Find(Runtime runtime)
    {
        if (_torso is { IsAlive: true } && _head is { IsAlive: true } && _body is not null && _torso.ActiveInHierarchy) return true;
        _torso = runtime.Find("Torso");
        _head = runtime.Find("Head");
        _body = _torso?.GetComponent<Body>();
        return _torso is not null && _head is not null && _body is not null;
    }

    private void DrawScarf(in View view, Vector2 velocity, float speed, float time)
    {
        Vector3 t = _torso!.Transform.DrawnPosition, h = _head!.Transform.DrawnPosition;
        // The knot sits between the head and the torso, a little towards the torso.
        Vector2 neck = new Vector2(t.X, t.Y) * 0.6f + new Vector2(h.X, h.Y) * 0.4f;
        // Streams straight back from the flight; with little speed it sags under its own weight.
        Vector2 back = -velocity + new Vector2(0, -5f);
        float len = back.Length();
        Vector2 dir = len > 1e-4f ? back / len : new Vector2(0, -1);
        Vector2 side = new(-dir.Y, dir.X);
        float flutter = 0.05f + 0.14f * MathF.Min(1f, speed / 16f);
        for (int i = 0; i < ScarfPoints; i++)
        {
            float along = i / (float)(ScarfPoints - 1);
            float wave = MathF.Sin(time * (8f + speed * 0.5f) - i * 1.1f) * flutter * along;
            Vector2 world = neck + dir * (along * ScarfLength) + side * wave;
            _spine[i] = view.ToPixels(world.X, world.Y);
        }
        float ppu = view.PixelsPerUnit;
        Ribbon(_spine, (ScarfNeck + 0.08f) * ppu, (ScarfTip + 0.08f) * ppu, ScarfEdge);
        Ribbon(_spine, ScarfNeck * ppu, ScarfTip * ppu, Scarf);
    }

    /// <summary>A strip along the points, tapering from one width to the other.</summary>
    private static void Ribbon(ReadOnlySpan<Vector2> points, float from, float to, Colour colour)
    {
        int n = points.Length;
        Rlgl.CheckRenderBatchLimit(4 * n);
        Paint.BeginQuads();
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 d = i + 1 < n ? points[i + 1] - points[i] : points[i] - points[i - 1];
            float l = d.Length();
            Vector2 normal = l > 1e-4f ? new Vector2(-d.Y, d.X) / l : new Vector2(0, 1);
            float half = (from + (to - from) * i / (n - 1)) / 2f;
            Vector2 left = points[i] + normal * half, right = points[i] - normal * half;
            if (i > 0)
            {
                Paint.Vertex(prevL, colour);
                Paint.Vertex(prevR, colour);
                Paint.Vertex(right, colour);
                Paint.Vertex(left, colour);
            }
            prevL = left;
            prevR = right;
        }
        Rlgl.End();
    }

    /// <summary>Thin streaks of wind across the whole window, flowing against the flight, fading in with speed.</summary>
    private static void DrawWind(in View view, Vector2 flight, float strength, float time)
    {
        // Raylib's y runs down, the world's up.
        Vector2 dir = new(-flight.X, flight.Y);
        float w = view.Width, h = view.Height;
        float scale = h / 1080f;
        Rlgl.CheckRenderBatchLimit(4 * Streaks);
        Paint.BeginQuads();
        for (int i = 0; i < Streaks; i++)
        {
            float rate = (900f + 700f * LandscapePainter.Hash(i, 2)) * scale;
            float length = (90f + 150f * LandscapePainter.Hash(i, 3)) * scale * (0.5f + 0.5f * strength);
            float span = w + h + length;
            float run = (LandscapePainter.Hash(i, 1) * span + time * rate) % span;
            // Each streak crosses the window along the wind, from a start spread over the side it blows from.
            Vector2 start = new(LandscapePainter.Hash(i, 4) * w, LandscapePainter.Hash(i, 5) * h);
            Vector2 head = start + dir * (run - span / 2f);
            head = new Vector2(Wrap(head.X, w), Wrap(head.Y, h));
            Vector2 tail = head - dir * length;
            Vector2 across = new Vector2(-dir.Y, dir.X) * MathF.Max(1f, 1.6f * scale);
            var c = new Colour(255, 255, 255, (byte)(180 * strength));
            var clear = c with { A = 0 };
            Paint.Vertex(head + across, c);
            Paint.Vertex(tail + across, clear);
            Paint.Vertex(tail - across, clear);
            Paint.Vertex(head - across, c);
        }
        Rlgl.End();
    }

    private static float Wrap(float v, float size) => ((v % size) + size) % size;
}
