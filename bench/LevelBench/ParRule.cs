namespace Cloudhook.Bench.Levels;

/// <summary>
/// The one rule every shipped level's par comes from, applied to the good player's finishes: the time a quarter of
/// them beat, rounded down to a whole second, and the ropes half of them need. A level's three stars then ask for a run
/// in the good player's quicker quarter by time that also takes no more ropes than usual.
/// </summary>
public static class ParRule
{
    public static (int Seconds, int Ropes)? From(IReadOnlyList<Sitting> finishes)
    {
        if (finishes.Count == 0) return null;
        var times = finishes.Select(f => f.Seconds).Order().ToArray();
        var ropes = finishes.Select(f => f.Ropes).Order().ToArray();
        return ((int)Math.Floor(times[(times.Length - 1) / 4]), ropes[(ropes.Length - 1) / 2]);
    }
}
