namespace Cloudhook.Engine.Content;

/// <summary>
/// Orders names as a person counts: a run of digits compares as the number it spells, so "L2" comes before "L10".
/// Everything else compares ordinally; a tie in numbers ("L01" and "L1") falls back to the ordinal order, so the
/// order is total and two different names never compare equal.
/// </summary>
public sealed class CountingOrder : IComparer<string>
{
    public static readonly CountingOrder Instance = new();

    private CountingOrder() { }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                int startX = i, startY = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                var digitsX = x.AsSpan(startX, i - startX).TrimStart('0');
                var digitsY = y.AsSpan(startY, j - startY).TrimStart('0');
                // Without leading zeros, the longer run is the larger number; runs of one length compare digit by digit.
                if (digitsX.Length != digitsY.Length) return digitsX.Length.CompareTo(digitsY.Length);
                int byDigits = digitsX.SequenceCompareTo(digitsY);
                if (byDigits != 0) return byDigits;
                continue;
            }
            if (x[i] != y[j]) return x[i].CompareTo(y[j]);
            i++;
            j++;
        }
        if (i < x.Length || j < y.Length) return (x.Length - i).CompareTo(y.Length - j);
        return string.CompareOrdinal(x, y);
    }
}
