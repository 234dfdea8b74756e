namespace Cloudhook.Game.Feedback;

/// <summary>
/// How low the underside of the torso goes on a rope, for the aids that show it. The rope holds the hand at its
/// length from the bite and the torso hangs below the hand; a figure caught while falling fast stretches the rope
/// beyond its length before it swings up, by more the longer the rope is. Measured on swings of L11, L12 and the
/// endless run (the level bot with aim noise, the endless bot): this puts the lowest point within a unit of where
/// the torso went for 51 of 61 swings, where the rope's length alone missed the fatal ones by six units.
/// </summary>
public static class SwingReach
{
    /// <summary>How far the bottom of the torso hangs below the holding hand, in world units.</summary>
    public const float HangBelowHand = 2.4f;

    /// <summary>The share of its length a rope stretches by when the figure is caught falling at <see cref="FastFall"/> or faster.</summary>
    public const float FallStretch = 0.28f;

    /// <summary>The fall speed (units a second) from which the stretch is whole; slower falls stretch it in proportion.</summary>
    public const float FastFall = 12f;

    /// <summary>The radius the torso's underside swings on about the bite, for a rope of this length and a figure falling this fast.</summary>
    public static float Radius(float ropeLength, float fallSpeed) =>
        ropeLength + HangBelowHand + FallStretch * ropeLength * Math.Clamp(fallSpeed / FastFall, 0f, 1f);
}
