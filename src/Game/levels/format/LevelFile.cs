namespace Cloudhook.Game.Levels.Format;

/// <summary>One anchor of a level: its kind (a name from the level template's kinds) and where it stands.</summary>
/// <param name="Y">Height above the ground; ignored for a kind that stands on the ground.</param>
public readonly record struct LevelAnchor(string Kind, double X, double Y);

/// <summary>
/// A level as its file holds it: what a designer chose and nothing every level shares. The shared rest comes from the
/// level template when the scene is built.
/// </summary>
public sealed record LevelFile
{
    public required string Title { get; init; }

    /// <summary>The world the level is drawn in ("meadow", "town", ...); a look the game does not know draws as the first.</summary>
    public required string Look { get; init; }

    /// <summary>Seconds from the first tap to the finish for the time star.</summary>
    public required double ParSeconds { get; init; }

    /// <summary>Most ropes for the rope star.</summary>
    public required int ParRopes { get; init; }

    /// <summary>Where the finish pole stands.</summary>
    public required double FinishX { get; init; }

    /// <summary>Whether the first-level prompts run, with the arrow over the first anchor.</summary>
    public bool Tutorial { get; init; }

    public required IReadOnlyList<LevelAnchor> Anchors { get; init; }
}

/// <summary>The bounds a level file must keep; past them a file is refused, not clamped.</summary>
public static class LevelBounds
{
    /// <summary>A level file is a few kilobytes; a larger one is not a level.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The longest shipped level holds about 60 anchors; a thousand is far past any sky a person lays out.</summary>
    public const int MaxAnchors = 1000;

    public const int MaxTitleLength = 60;

    /// <summary>Left and right edge of the sky an anchor or the finish may stand in (the figure starts near 0).</summary>
    public const double MinX = -20, MaxX = 5000;

    /// <summary>From just above the ground to far above any swing.</summary>
    public const double MinY = 2, MaxY = 200;

    public const double MaxParSeconds = 3600;
    public const int MaxParRopes = 10000;
}
