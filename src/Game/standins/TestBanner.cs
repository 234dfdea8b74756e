using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Standins;

/// <summary>
/// An ad SDK's bottom banner: shown and hidden by the SDK's calls, drawn as <see cref="TestBannerStrip"/>. The strip
/// is made the first time the banner shows, so a world that never shows one carries no extra objects; it then stays
/// across scene loads, as a real banner overlays whatever the game shows.
/// </summary>
public sealed class TestBanner
{
    private readonly Runtime _runtime;
    private readonly string _name;
    private readonly string _label;
    private TestBannerStrip? _strip;

    public TestBanner(Runtime runtime, string name, string label)
    {
        _runtime = runtime;
        _name = name;
        _label = label;
        // A new scene brings new controls; fit before its first frame is drawn, not after it.
        runtime.SceneLoaded += _ => Strip?.Fit();
    }

    /// <summary>The strip, once made and while it lasts.</summary>
    public TestBannerStrip? Strip => _strip is { IsAlive: true } strip ? strip : null;

    /// <summary>Whether the SDK has the banner up (it may still be squeezed out of sight by a control at the edge).</summary>
    public bool Visible => Strip is { } strip && strip.GameObject.ActiveSelf;

    public void Show()
    {
        var strip = Strip ?? (_strip = TestBannerStrip.Build(_runtime, _name, _label));
        strip.GameObject.SetActive(true);
        strip.Fit();
    }

    public void Hide()
    {
        if (Strip is not { } strip) return;
        strip.GameObject.SetActive(false);
        strip.GiveBackRoom();
    }
}
