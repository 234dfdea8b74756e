namespace Cloudhook.Game.Editor;

/// <summary>
/// The par every level gets from the level bot: the exact bot's time with 30 percent to spare, rounded up to 5 s and
/// at most 85 s, and its ropes plus two, so a competent player earns both stars with a clean run.
/// </summary>
public static class ParRule
{
    public const double Spare = 1.3, RoundTo = 5, MaxSeconds = 85;
    public const int SpareRopes = 2;

    public static (double Seconds, int Ropes) From(double botSeconds, int botRopes) =>
        (Math.Min(MaxSeconds, Math.Max(RoundTo, Math.Ceiling(botSeconds * Spare / RoundTo) * RoundTo)), botRopes + SpareRopes);
}
