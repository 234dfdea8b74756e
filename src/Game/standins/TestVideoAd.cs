using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Standins;

/// <summary>
/// The rewarded test video while it plays. It runs in real time, so it plays while the game has stopped time, and
/// reports its outcome once: finished (after the close control), skipped, or failed. Its card is
/// <see cref="TestVideoScreen"/>.
/// </summary>
public sealed class TestVideoAd : Behaviour
{
    public PlacementAds? Ads;
    public Action<ShowResult>? OnFinish;

    private double _started;
    private bool _reported;
    private TestVideoScreen? _screen;

    public float Progress { get; private set; }
    public bool IsDone => Progress >= 1f;

    internal void Begin()
    {
        _started = Time.RealTime;
        _screen = TestVideoScreen.Build(GameObject, Skip, Close);
    }

    public override void Update()
    {
        if (_reported || Ads is null) return;
        if (Ads.Outcome == RewardedOutcome.Fail)
        {
            Report(ShowResult.Failed);
            return;
        }
        Progress = (float)Math.Clamp((Time.RealTime - _started) / Math.Max(0.1f, Ads.VideoSeconds), 0, 1);
        _screen?.ShowProgress(Progress);
        if (!IsDone) return;
        if (Ads.Outcome == RewardedOutcome.Skip)
        {
            Report(ShowResult.Skipped);
            return;
        }
        _screen?.ShowDone();
        if (Ads.AutoClose) Close();
    }

    /// <summary>The skip control: the player gave up on the video.</summary>
    public void Skip() => Report(ShowResult.Skipped);

    /// <summary>The close control, offered once the video has run to its end.</summary>
    public void Close()
    {
        if (IsDone) Report(ShowResult.Finished);
    }

    private void Report(ShowResult result)
    {
        if (_reported) return;
        _reported = true;
        Ads?.Finished(this);
        Destroy(GameObject);
        OnFinish?.Invoke(result);
    }
}
