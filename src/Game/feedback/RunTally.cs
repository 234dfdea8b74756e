using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// What a run was made of, for the end cards: how many ropes caught and the longest single swing (how far right the
/// figure travelled from a catch to its let-go, in world units). Counted from what <see cref="SwingWatch"/> sees,
/// so it only reads the run: the endless run's (<see cref="SS"/>) or a level's (<see cref="LS"/>).
/// </summary>
public sealed class RunTally : Behaviour
{
    public SwingWatch? Watch;
    public SwingScript? SS;
    public lvlSwingScript? LS;

    public int Ropes { get; private set; }

    /// <summary>The longest swing so far, in world units to the right (a swing that goes back counts as 0).</summary>
    public float LongestSwing { get; private set; }

    private float? _caughtAt;

    /// <summary>The longest swing with the one still on the rope counted as far as it has gone (a level ends on its finish line, often mid-swing).</summary>
    public float LongestSoFar => _caughtAt is { } from && TorsoX() is { } now ? MathF.Max(LongestSwing, now - from) : LongestSwing;

    public override void Start()
    {
        if (Watch is null) return;
        Watch.Caught += (_, _) =>
        {
            Ropes++;
            _caughtAt = TorsoX();
        };
        Watch.LetGo += _ => EndSwing();
        Watch.Crashed += _ => EndSwing();
    }

    private void EndSwing()
    {
        if (_caughtAt is not { } from) return;
        _caughtAt = null;
        if (TorsoX() is { } to) LongestSwing = MathF.Max(LongestSwing, to - from);
    }

    private float? TorsoX() => (SS?.torso ?? LS?.torso) is { IsAlive: true } t ? t.Transform.Position.X : null;
}
