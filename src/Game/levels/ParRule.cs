namespace Cloudhook.Game.Levels;

/// <summary>
/// The one rule a level's par comes from, shipped or made in the editor, applied to the good player's sittings at it:
/// the time a quarter of the finishes beat, rounded down to a whole second, and the ropes half of them need. A level's
/// three stars then ask for a run in the good player's quicker quarter by time that also takes no more ropes than usual.
/// </summary>
public static class ParRule
{
    /// <summary>The least par a level file holds: a level finished in under a second still asks for one.</summary>
    public const int MinSeconds = 1;

    /// <summary>The par the finished sittings give (the others do not count), or none when nothing finished.</summary>
    public static (int Seconds, int Ropes)? From(IEnumerable<Sitting> sittings)
    {
        var finishes = sittings.Where(s => s.Finished).ToArray();
        if (finishes.Length == 0) return null;
        var times = finishes.Select(f => f.Seconds).Order().ToArray();
        var ropes = finishes.Select(f => f.Ropes).Order().ToArray();
        return (Math.Max(MinSeconds, (int)Math.Floor(times[(times.Length - 1) / 4])), ropes[(ropes.Length - 1) / 2]);
    }
}
