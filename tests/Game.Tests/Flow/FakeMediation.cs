using Cloudhook.Engine.Core;
using Cloudhook.Game.Ads;

namespace Cloudhook.Game.Tests.Flow;

/// <summary>A mediation SDK whose banners load when the test says so; it notes every call with the physics step it came in.</summary>
public sealed class FakeMediation(Runtime runtime) : IMediationAds
{
    public readonly List<(long Step, string Call)> Calls = new();

    /// <summary>What <see cref="IsLoaded"/> answers for every ad type.</summary>
    public bool Loaded;

    public int LoadedQueries { get; private set; }

    private void Note(string call) => Calls.Add((runtime.Clock.StepCount, call));

    public IEnumerable<string> Named(string prefix) => Calls.Select(c => c.Call).Where(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void SetTesting(bool testing) => Note($"SetTesting({testing})");
    public void DisableNetwork(string network) => Note($"DisableNetwork({network})");
    public void Initialize(string appKey, int adTypes, bool consent) => Note($"Initialize({appKey}, {adTypes}, {consent})");

    public bool IsLoaded(int adType)
    {
        LoadedQueries++;
        return Loaded;
    }

    public void Show(int adType) => Note($"Show({adType})");
    public void Hide(int adType) => Note($"Hide({adType})");
    public void OnResume() => Note("OnResume()");
}
