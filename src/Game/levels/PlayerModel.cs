namespace Cloudhook.Game.Levels;

/// <summary>When a modelled player lets go of a rope.</summary>
public enum LetGo
{
    /// <summary>On the upswing, once the rope leans forward by the player's own (varying) amount.</summary>
    Upswing,

    /// <summary>At a moment of their own, whatever the swing does: a hold time drawn afresh for every rope.</summary>
    Random,
}

/// <summary>
/// A kind of player, in the terms a person is measured in: how late a tap lands after the moment it answers, how far
/// off it lands (pixels on a 1080-pixel-high screen; scaled to the screen played on), how long they let a release fly
/// before reaching for the next anchor, and how they let go.
/// </summary>
/// <param name="AimPixels">The mean distance of a tap from the point meant.</param>
public sealed record PlayerModel(string Name, double MinReaction, double MaxReaction, float AimPixels, LetGo LetGo,
    double MinFlight, double MaxFlight, double MinHold, double MaxHold)
{
    /// <summary>What the player sees is the screen a tenth of a second ago: the eye and the hand lag the picture.</summary>
    public const double SeesLate = 0.1;

    /// <summary>Quick and accurate: 150 to 300 ms, 25 px, lets go on the upswing.</summary>
    public static readonly PlayerModel Good = new("good", 0.15, 0.30, 25f, LetGo.Upswing, 0.15, 0.45, 0, 0);

    /// <summary>Slow and imprecise: 200 to 350 ms, 60 px, lets go after a hold of 0.4 to 2.2 s, whatever the swing does.</summary>
    public static readonly PlayerModel Sloppy = new("sloppy", 0.20, 0.35, 60f, LetGo.Random, 0.1, 0.7, 0.4, 2.2);

    public static readonly IReadOnlyList<PlayerModel> All = [Good, Sloppy];
}
