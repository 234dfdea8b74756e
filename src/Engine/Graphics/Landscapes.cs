using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Graphics;

/// <summary>What stands on a landscape's middle depth, in front of its far ridge.</summary>
public enum Skyline { Meadow, Town, Coast, Night }

/// <summary>One landscape's look: its sky, the colours of its three depths of scenery, and its light.</summary>
public sealed class Landscape
{
    /// <summary>The world's own name ("meadow", "town", "coast", "night"), as a level's look names it.</summary>
    public string Name = "";

    public Colour SkyTop = new(0x3f, 0x86, 0xe0);
    public Colour SkyBottom = new(0xcd, 0xea, 0xff);

    /// <summary>The far ridge, moving least.</summary>
    public Colour Far = new(0x9c, 0xc8, 0xe8);

    /// <summary>The middle depth: trees, houses, the sea.</summary>
    public Colour Mid = new(0x7f, 0xb8, 0x6a);

    /// <summary>The near depth along the bottom, moving most.</summary>
    public Colour Near = new(0x6a, 0xa8, 0x58);

    /// <summary>Windows, roofs, sails, blossom: the small bright marks of the middle depth.</summary>
    public Colour Accent = new(0xff, 0xf3, 0xb0);

    /// <summary>The sun or the moon.</summary>
    public Colour Light = new(0xff, 0xf3, 0xb0);

    /// <summary>How high the light hangs, as a share of the view's height from the bottom.</summary>
    public float LightHeight = 0.78f;

    public Skyline Skyline = Skyline.Meadow;

    /// <summary>Stars in the sky and a moon in place of the sun.</summary>
    public bool Night;
}

/// <summary>
/// The landscapes behind a play scene, drawn by the renderer from this data alone (no objects of their own, so
/// nothing in the simulation sees them). A run travels through them: each lasts <see cref="Span"/> units of the
/// camera's travel and blends into the next over <see cref="Blend"/>, cycling. A level shows one, by its number:
/// levels 1 to <see cref="LevelsPerWorld"/> the first, and so on.
/// </summary>
public sealed class Landscapes : Component
{
    public Landscape[] Worlds = System.Array.Empty<Landscape>();

    /// <summary>World units of travel each landscape lasts, its blend included. Raising it makes each last longer.</summary>
    [Limits(1, 1e6)]
    public float Span = 750f;

    /// <summary>World units over which one landscape turns into the next, at the end of its span.</summary>
    [Limits(0, 1e6)]
    public float Blend = 220f;

    /// <summary>Levels in a row that share a landscape.</summary>
    [Limits(1, 1000)]
    public int LevelsPerWorld = 5;

    /// <summary>Where the camera stood as the scene began, so a run's travel starts at 0.</summary>
    public float StartX = 10f;
}

/// <summary>Names the landscape a scene is drawn in ("meadow"), in place of a run's travel; a level's file sets it.</summary>
public sealed class Look : Component
{
    public string Name = "";
}
