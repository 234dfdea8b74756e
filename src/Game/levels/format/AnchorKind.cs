namespace Cloudhook.Game.Levels.Format;

/// <summary>
/// A kind of anchor a level file may name, as the level template declares it: the template it is built from, the
/// name its objects take ("Cloud 3"), its scale, and for a kind that stands on the ground, the height it stands at.
/// A stepping stone is one a player can rope where it was placed; a drifting balloon or a gust of wind is not, so it
/// bridges no gap.
/// </summary>
public sealed record AnchorKind(string Key, string ObjectName, string Template, double? Scale, double? GroundY, bool SteppingStone = true)
{
    public bool StandsOnGround => GroundY is not null;
}
