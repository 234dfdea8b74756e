namespace Cloudhook.Desktop.Audio;

/// <summary>
/// Clips by name. A name the game asks for that was never made falls back to the thump, so a typo in content is
/// heard (and logged once) instead of silently dropping every sound of that kind.
/// </summary>
internal sealed class ClipCatalog<TClip> where TClip : class
{
    public const string Fallback = "impact";

    private readonly Dictionary<string, TClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Action<string> _log;

    public ClipCatalog(Action<string> log) => _log = log;

    public IEnumerable<TClip> All => _clips.Values;

    public void Add(string name, TClip clip) => _clips[name] = clip;

    /// <summary>The clip for a name, or the fallback (null only if even that is missing).</summary>
    public TClip? Resolve(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_reported.Add(name)) _log($"Audio: no clip named '{name}'; playing '{Fallback}' instead");
        return _clips.GetValueOrDefault(Fallback);
    }
}
