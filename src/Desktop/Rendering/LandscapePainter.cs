using System.Numerics;
using Cloudhook.Engine.Graphics;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Paints a scene's landscapes behind the world: the sky, stars and the sun or moon, then a far ridge, a middle depth
/// (trees, houses, the sea) and a near one, each sliding by at its own share of the camera's travel. Everything is
/// drawn from the landscape data and the camera alone, shapes placed by a hash of their slot, so the same place
/// always looks the same and nothing is kept between frames.
/// </summary>
internal sealed class LandscapePainter
{
    /// <summary>Shares of the camera's travel each depth keeps up with: the far ridge barely moves, the near one nearly as fast as the world.</summary>
    private const float FarDrift = 0.06f, MidDrift = 0.35f, NearDrift = 0.65f;

    /// <summary>Where the camera's height starts in a play scene: the scenery is placed as seen from there.</summary>
    private const float RestHeight = 21.8f;

    private const int Stars = 70;

    /// <summary>World heights each depth stands on, as seen from the camera at rest (a 16:9 view shows from about 4 up).</summary>
    private const float FarGround = 12f, MidGround = 8.5f, NearGround = 5.4f;

    private readonly PointBuffer _ring = new();

    /// <summary>The two landscapes on show and how far the first has turned into the second, 0 to 1.</summary>
    public static (Landscape From, Landscape To, float T) At(Landscapes land, string scene, float cameraX, string? look = null)
    {
        var worlds = land.Worlds;
        int n = worlds.Length;
        if (!string.IsNullOrEmpty(look))
            for (int i = 0; i < n; i++)
                if (string.Equals(worlds[i].Name, look, StringComparison.Ordinal)) return (worlds[i], worlds[i], 0f);
        if (LevelNumber(scene) is { } level)
        {
            var only = worlds[(level - 1) / land.LevelsPerWorld % n];
            return (only, only, 0f);
        }
        float travel = MathF.Max(0, cameraX - land.StartX);
        float spans = travel / land.Span;
        int index = (int)MathF.Floor(spans);
        float into = (spans - index) * land.Span;
        float blend = MathF.Max(1e-3f, MathF.Min(land.Blend, land.Span));
        float t = Math.Clamp((into - (land.Span - blend)) / blend, 0f, 1f);
        return (worlds[index % n], worlds[(index + 1) % n], t * t * (3f - 2f * t));
    }

    private static int? LevelNumber(string scene)
    {
        if (scene.Length < 2 || scene[0] != 'L') return null;
        int k = 0;
        for (int i = 1; i < scene.Length; i++)
        {
            if (scene[i] is < '0' or > '9') return null;
            k = k * 10 + (scene[i] - '0');
            if (k > 100000) return null;
        }
        return k >= 1 ? k : null;
    }

    public void Draw(Landscapes land, string? look, string scene, in View view)
    {
        if (land.Worlds.Length == 0) return;
        var (a, b, t) = At(land, scene, view.CentreX, look);
        Sky(a.SkyTop.Lerp(b.SkyTop, t), a.SkyBottom.Lerp(b.SkyBottom, t), view);
        float night = (a.Night ? 1 - t : 0) + (b.Night ? t : 0);
        if (night > 0.01f) StarField(night, view);
        Light(a, 1 - t, view);
        if (t > 0) Light(b, t, view);
        Depths(a, 1 - t, view);
        if (t > 0) Depths(b, t, view);
    }

    private static void Sky(Colour top, Colour bottom, in View view)
    {
        Raylib.DrawRectangleGradientV(0, 0, view.Width, view.Height, Paint.ToRaylib(top), Paint.ToRaylib(bottom));
        Paint.Vertices += 4;
    }

    private void Depths(Landscape w, float alpha, in View view)
    {
        if (alpha <= 0.002f) return;
        Ridge(view, FarDrift, FarGround, w.Skyline == Skyline.Night ? 5.5f : 3.4f, 11f, w.Skyline == Skyline.Night, Fade(w.Far, alpha), 17);
        switch (w.Skyline)
        {
            case Skyline.Meadow:
                Ridge(view, MidDrift, MidGround, 1.8f, 7f, false, Fade(w.Mid, alpha), 5);
                Trees(view, w, alpha);
                break;
            case Skyline.Town:
            case Skyline.Night:
                Houses(view, w, alpha);
                break;
            case Skyline.Coast:
                Sea(view, w, alpha);
                break;
        }
        Ridge(view, NearDrift, NearGround, 0.9f, 3.1f, false, Fade(w.Near, alpha), 29);
    }

    private static Colour Fade(Colour c, float alpha) => Paint.Scale(c, alpha);

    /// <summary>The layer coordinate at a screen x.</summary>
    private static float ScreenToLayer(in View view, float drift, float x) => view.CentreX * (1 - drift) + (x - view.Width / 2f) / view.PixelsPerUnit;

    /// <summary>The screen y of a world height on a depth, which rises and falls with the camera by its share too.</summary>
    private static float HeightToScreen(in View view, float drift, float y)
    {
        float shifted = y + (view.CentreY - RestHeight) * (1 - drift);
        return view.ToPixels(view.CentreX, shifted).Y;
    }

    /// <summary>A rolling ridge from its crest down to the bottom of the window, soft along the crest.</summary>
    private void Ridge(in View view, float drift, float baseHeight, float amplitude, float wavelength, bool peaks, Colour colour, int seed)
    {
        if (colour.A == 0) return;
        const float Step = 22f;
        int columns = (int)MathF.Ceiling(view.Width / Step) + 1;
        Colour clear = colour with { A = 0 };
        float bottom = view.Height + 2;
        Rlgl.CheckRenderBatchLimit(8 * columns + 8);
        Paint.BeginQuads();
        Vector2 prev = default;
        for (int i = 0; i <= columns; i++)
        {
            float x = i * Step;
            float u = ScreenToLayer(view, drift, x);
            float h = baseHeight + amplitude * Wave(u / wavelength, seed, peaks);
            var top = new Vector2(x, HeightToScreen(view, drift, h));
            if (i > 0 && !(prev.Y > bottom && top.Y > bottom))
            {
                Paint.Quad(prev, new Vector2(prev.X, bottom), new Vector2(top.X, bottom), top, colour, colour);
                Paint.Quad(prev - new Vector2(0, Paint.Feather), prev, top, top - new Vector2(0, Paint.Feather), clear, colour);
            }
            prev = top;
        }
        Rlgl.End();
    }

    /// <summary>A smooth wave of sines around 0, roughly -1 to 1; with peaks, sharper crests like mountains.</summary>
    private static float Wave(float u, int seed, bool peaks)
    {
        float s = seed * 1.37f;
        float v = 0.55f * MathF.Sin(u + s) + 0.3f * MathF.Sin(u * 2.3f + s * 2.1f) + 0.15f * MathF.Sin(u * 5.1f + s * 0.7f);
        return peaks ? 1.6f * (0.6f - MathF.Abs(v)) : v;
    }

    /// <summary>A repeatable pseudo-random value in 0..1 for a slot of a layer.</summary>
    internal static float Hash(int slot, int salt)
    {
        uint h = (uint)slot * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private void Trees(in View view, Landscape w, float alpha)
    {
        const float Slot = 6.5f;
        Colour crown = Fade(w.Mid.Lerp(w.Near, 0.55f), alpha), trunk = Fade(w.Near.Lerp(new Colour(0x4a, 0x33, 0x22), 0.6f), alpha);
        Colour blossom = Fade(w.Accent, alpha);
        var (first, last) = Slots(view, MidDrift, Slot);
        for (int slot = first; slot <= last; slot++)
        {
            float u = (slot + 0.5f) * Slot;
            if (Hash(slot, 3) < 0.35f) continue;
            float size = 0.9f + 1.0f * Hash(slot, 4);
            float ground = MidGround + 1.8f * Wave(u / 7f, 5, false) - 0.3f;
            float x = ScreenX(view, MidDrift, u);
            float ppu = view.PixelsPerUnit;
            float gy = HeightToScreen(view, MidDrift, ground);
            float top = HeightToScreen(view, MidDrift, ground + size * 1.5f);
            Box(new Vector2(x - 0.14f * ppu, top), new Vector2(x + 0.14f * ppu, gy), trunk);
            Disc(new Vector2(x, top), size * ppu, crown);
            if (Hash(slot, 5) > 0.6f) Disc(new Vector2(x + 0.35f * size * ppu, top - 0.25f * size * ppu), 0.16f * ppu, blossom);
        }
    }

    private void Houses(in View view, Landscape w, float alpha)
    {
        const float Slot = 4.6f;
        bool night = w.Night;
        Colour wall = Fade(w.Mid, alpha), roof = Fade(w.Mid.Lerp(w.Near, 0.6f), alpha);
        Colour lit = Fade(w.Accent, alpha), dark = Fade(w.Mid.Lerp(w.SkyBottom, 0.35f), alpha);
        float ppu = view.PixelsPerUnit;
        var (first, last) = Slots(view, MidDrift, Slot);
        for (int slot = first; slot <= last; slot++)
        {
            float u = (slot + 0.5f) * Slot;
            float width = Slot * (0.62f + 0.3f * Hash(slot, 7));
            float height = 3.5f + (night ? 9f : 6f) * Hash(slot, 8);
            float x = ScreenX(view, MidDrift, u);
            float gy = HeightToScreen(view, MidDrift, NearGround);
            float top = HeightToScreen(view, MidDrift, NearGround + height);
            float half = width / 2f * ppu;
            Box(new Vector2(x - half, top), new Vector2(x + half, view.Height + 2), wall);
            if (Hash(slot, 9) > 0.55f) Triangle(new Vector2(x - half - 0.2f * ppu, top), new Vector2(x + half + 0.2f * ppu, top), new Vector2(x, top - 1.3f * ppu), roof);
            // Windows in rows and columns; at night most are lit, by day a few catch the light.
            int cols = Math.Max(1, (int)(width / 1.1f)), rows = Math.Max(1, (int)((height - 1f) / 1.6f));
            float cell = width / cols * ppu;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    bool on = Hash(slot * 64 + r * 8 + c, 11) < (night ? 0.7f : 0.18f);
                    float wx = x - half + (c + 0.5f) * cell, wy = top + (r + 0.75f) * 1.6f * ppu;
                    if (wy > gy) break;
                    Box(new Vector2(wx - 0.22f * ppu, wy - 0.32f * ppu), new Vector2(wx + 0.22f * ppu, wy + 0.32f * ppu), on ? lit : dark);
                }
        }
    }

    private void Sea(in View view, Landscape w, float alpha)
    {
        Colour water = Fade(w.Mid, alpha), foam = Fade(w.Accent.Lerp(w.Mid, 0.35f), alpha * 0.8f);
        float horizon = HeightToScreen(view, MidDrift, MidGround + 1.5f);
        Box(new Vector2(0, horizon), new Vector2(view.Width, view.Height + 2), water);
        float ppu = view.PixelsPerUnit;
        // Glints on the water and a sail now and then, drifting with the middle depth.
        var (first, last) = Slots(view, MidDrift, 3.1f);
        for (int slot = first; slot <= last; slot++)
        {
            float u = (slot + 0.5f) * 3.1f;
            float x = ScreenX(view, MidDrift, u);
            float y = horizon + (0.4f + 1.6f * Hash(slot, 13)) * ppu;
            float len = (0.5f + 0.9f * Hash(slot, 14)) * ppu;
            Box(new Vector2(x - len, y), new Vector2(x + len, y + MathF.Max(1.5f, 0.09f * ppu)), foam);
            if (Hash(slot, 15) > 0.82f)
            {
                float sx = x + 0.8f * ppu;
                Box(new Vector2(sx - 0.8f * ppu, horizon - 0.1f * ppu), new Vector2(sx + 0.8f * ppu, horizon + 0.25f * ppu), Fade(w.Near, alpha));
                Triangle(new Vector2(sx - 0.1f * ppu, horizon - 0.15f * ppu), new Vector2(sx + 0.7f * ppu, horizon - 0.15f * ppu), new Vector2(sx - 0.1f * ppu, horizon - 1.7f * ppu), Fade(w.Accent, alpha));
            }
        }
    }

    /// <summary>The slots of a layer that can show (slot i is centred at layer coordinate (i + 0.5) x width).</summary>
    private static (int First, int Last) Slots(in View view, float drift, float slot)
    {
        const float Margin = 8f;
        return ((int)MathF.Floor((ScreenToLayer(view, drift, 0) - Margin) / slot),
            (int)MathF.Ceiling((ScreenToLayer(view, drift, view.Width) + Margin) / slot));
    }

    private static float ScreenX(in View view, float drift, float u) => view.Width / 2f + (u - view.CentreX * (1 - drift)) * view.PixelsPerUnit;

    private void StarField(float alpha, in View view)
    {
        var star = new Colour(255, 250, 230, (byte)(235 * alpha));
        float drift = ScreenToLayer(view, 0.005f, 0) * view.PixelsPerUnit * 0.02f;
        Rlgl.CheckRenderBatchLimit(4 * Stars);
        Paint.BeginQuads();
        for (int i = 0; i < Stars; i++)
        {
            float x = ((Hash(i, 21) * view.Width - drift) % view.Width + view.Width) % view.Width;
            float y = Hash(i, 22) * view.Height * 0.6f;
            float r = 1.2f + 2.2f * Hash(i, 23) * MathF.Max(1f, view.Height / 1080f);
            Paint.Vertex(new Vector2(x, y - r), star);
            Paint.Vertex(new Vector2(x - r, y), star);
            Paint.Vertex(new Vector2(x, y + r), star);
            Paint.Vertex(new Vector2(x + r, y), star);
        }
        Rlgl.End();
    }

    /// <summary>The sun or the moon, on the far depth: it slides slowly back as the run goes on, and comes round again.</summary>
    private void Light(Landscape w, float alpha, in View view)
    {
        if (alpha <= 0.002f) return;
        float r = MathF.Min(view.Width, view.Height) * 0.075f;
        float period = view.Width + 8 * r;
        float travel = view.CentreX * 0.05f * view.PixelsPerUnit;
        float x = ((view.Width * 0.8f - travel) % period + period) % period - 2 * r;
        float y = view.Height * (1 - w.LightHeight);
        var c = new Vector2(x, y);
        Disc(c, r, Fade(w.Light, alpha));
        // The moon is a sun with a bite out of it, in the sky's own colour; the glow goes over both.
        if (w.Night) Disc(c + new Vector2(r * 0.45f, -r * 0.25f), r * 0.82f, Fade(w.SkyTop.Lerp(w.SkyBottom, (1 - w.LightHeight) * 0.9f), alpha));
        Disc(c, r * 1.6f, Fade(w.Light, alpha * (w.Night ? 0.1f : 0.22f)));
    }

    private void Disc(Vector2 centre, float radius, Colour colour)
    {
        if (colour.A == 0 || radius < 0.5f) return;
        _ring.Clear();
        ShapeOutline.Ellipse(centre, radius, radius, 1f, _ring, Math.Clamp((int)(radius / 3f), 12, 48));
        Paint.FillFan(centre, colour, _ring.Span, new ReadOnlySpan<Colour>(in colour));
    }

    private static void Box(Vector2 topLeft, Vector2 bottomRight, Colour colour)
    {
        if (colour.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Paint.BeginQuads();
        Paint.Vertex(topLeft, colour);
        Paint.Vertex(new Vector2(topLeft.X, bottomRight.Y), colour);
        Paint.Vertex(bottomRight, colour);
        Paint.Vertex(new Vector2(bottomRight.X, topLeft.Y), colour);
        Rlgl.End();
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Colour colour)
    {
        if (colour.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Paint.BeginQuads();
        Paint.Vertex(a, colour);
        Paint.Vertex(b, colour);
        Paint.Vertex(c, colour);
        Paint.Vertex(c, colour);
        Rlgl.End();
    }
}
