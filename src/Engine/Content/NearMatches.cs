namespace Cloudhook.Engine.Content;

/// <summary>"Did you mean" for misspelt names: same name in another case, or a few letters off.</summary>
internal static class NearMatches
{
    public static List<string> Find(string wanted, IEnumerable<string> candidates, int max = 3)
    {
        int allowed = Math.Max(1, wanted.Length / 3);
        return candidates
            .Distinct()
            .Select(c => (name: c, distance: string.Equals(c, wanted, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(wanted.ToLowerInvariant(), c.ToLowerInvariant())))
            .Where(x => x.distance <= allowed && x.name != wanted)
            .OrderBy(x => x.distance)
            .ThenBy(x => x.name, StringComparer.Ordinal)
            .Take(max)
            .Select(x => x.name)
            .ToList();
    }

    /// <summary>"; did you mean 'Mass'?" or nothing.</summary>
    public static string DidYouMean(string wanted, IEnumerable<string> candidates)
    {
        var found = Find(wanted, candidates);
        return found.Count == 0 ? "" : $"; did you mean {string.Join(" or ", found.Select(f => $"'{f}'"))}?";
    }

    private static int Distance(string a, string b)
    {
        // Optimal string alignment: a swapped pair of letters ("Restrat") counts as one edit.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
