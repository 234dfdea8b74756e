namespace Cloudhook.Game.Levels.Format;

/// <summary>
/// A kind of anchor a level file may name, as the level template declares it: the template it is built from, the
/// name its objects take ("Cloud 3"), its scale, and for a kind that stands on the ground, the height it stands at.
/// </summary>
public sealed record AnchorKind(string Key, string ObjectName, string Template, double? Scale, double? GroundY)
{
    public bool StandsOnGround => GroundY is not null;
}
