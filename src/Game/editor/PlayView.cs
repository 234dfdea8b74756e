namespace Cloudhook.Game.Editor;

/// <summary>
/// What a player sees of a level, as the level template's camera shows it: the figure's start, and how far ahead of
/// the figure the view reaches at the narrowest window the game keeps whole (16:9; a taller window shows more
/// height, never less width). A gap wider than that is a jump into sky the player cannot see the end of.
/// </summary>
public static class PlayView
{
    /// <summary>Half the play camera's height in metres (its orthographic size).</summary>
    public const float HalfHeight = 18;

    public const float Aspect = 16f / 9f;

    /// <summary>How far ahead of the figure the camera is held.</summary>
    public const float FollowAhead = 10;

    /// <summary>Where the figure stands at the start, in metres.</summary>
    public const float StartX = 0, StartY = 17;

    public static float HalfWidth => HalfHeight * Aspect;

    /// <summary>Metres of sky the player sees ahead of the figure: 42.</summary>
    public static float AheadOfFigure => HalfWidth + FollowAhead;
}
