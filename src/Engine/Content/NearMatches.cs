namespace Cloudhook.Engine.Content;

/// <summary>"Did you mean" for misspelt names: same name in another case, or a few letters off.</summary>
internal static class NearMatches
{
    /// <summary>Longer than any name an author types: such a name (or candidate) is pasted or made, and comparing it
    /// letter by letter would cost far more than the hint is worth.</summary>
    public const int MaxLength = 64;

    public static List<string> Find(string wanted, IEnumerable<string> candidates, int max = 3)
    {
        var found = new List<(string Name, int Distance)>();
        if (wanted.Length > MaxLength) return [];
        int allowed = Math.Max(1, wanted.Length / 3);
        // Three rows of the table, for the longest candidate the length rule below lets through.
        int width = MaxLength + MaxLength / 3 + 1;
        Span<int> rows = stackalloc int[3 * width];
        foreach (string candidate in candidates)
        {
            // The distance is at least the difference in length, so most candidates go without a comparison.
            if (candidate == wanted || Math.Abs(candidate.Length - wanted.Length) > allowed) continue;
            int distance = Distance(wanted, candidate, rows[..width], rows.Slice(width, width), rows[(2 * width)..]);
            if (distance <= allowed && !found.Exists(f => f.Name == candidate)) found.Add((candidate, distance));
        }
        return found
            .OrderBy(x => x.Distance)
            .ThenBy(x => x.Name, StringComparer.Ordinal)
            .Take(max)
            .Select(x => x.Name)
            .ToList();
    }

    /// <summary>"; did you mean 'Mass'?" or nothing.</summary>
    public static string DidYouMean(string wanted, IEnumerable<string> candidates)
    {
        var found = Find(wanted, candidates);
        return found.Count == 0 ? "" : $"; did you mean {string.Join(" or ", found.Select(f => $"'{f}'"))}?";
    }

    /// <summary>Edits between the two ignoring case (0 for the same name in another case); <see cref="Find"/> has
    /// made sure both are short.</summary>
    private static int Distance(string a, string b, Span<int> before, Span<int> previous, Span<int> current)
    {
        // Optimal string alignment: a swapped pair of letters ("Restrat") counts as one edit. Only three rows of the
        // table are ever needed.
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            char ai = char.ToLowerInvariant(a[i - 1]);
            for (int j = 1; j <= b.Length; j++)
            {
                char bj = char.ToLowerInvariant(b[j - 1]);
                int cost = ai == bj ? 0 : 1;
                int d = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && ai == char.ToLowerInvariant(b[j - 2]) && char.ToLowerInvariant(a[i - 2]) == bj)
                    d = Math.Min(d, before[j - 2] + 1);
                current[j] = d;
            }
            var spare = before;
            before = previous;
            previous = current;
            current = spare;
        }
        return previous[b.Length];
    }
}
