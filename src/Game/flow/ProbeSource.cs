using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

/// <summary>
/// Where scene managers get their connectivity probe. Each scene manager asks for its own when it starts and hands
/// it back when it goes, so a request left running by a replaced manager never blocks the next one's.
/// </summary>
public sealed class ProbeSource
{
    private readonly Func<IHttpProbe> _create;
    private readonly bool _owned;

    private ProbeSource(Func<IHttpProbe> create, bool owned)
    {
        _create = create;
        _owned = owned;
    }

    /// <summary>A new probe per scene manager, disposed when it is handed back (the real network).</summary>
    public static ProbeSource PerManager(Func<IHttpProbe> create) => new(create, owned: true);

    /// <summary>One probe for every scene manager (a scripted one that tests read).</summary>
    public static ProbeSource Shared(IHttpProbe probe) => new(() => probe, owned: false);

    public IHttpProbe Open() => _create();

    public void Release(IHttpProbe probe)
    {
        if (_owned && probe is IDisposable disposable) disposable.Dispose();
    }
}
