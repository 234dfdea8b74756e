using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Ads;

/// <summary>
/// The seconds the continue offer has left, in the middle of its countdown ring: worked out from how full the ring is
/// and how fast it fills now. While the countdown stands still (a video being fetched) the last count stays.
/// </summary>
public sealed class OfferSeconds : Behaviour
{
    public WatchAD? Offer;

    private static readonly string[] Counts = Enumerable.Range(0, 100).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private UiText? _label;

    public override void Start() => _label = GameObject.GetComponent<UiText>();

    public override void Update()
    {
        if (Offer is not { Loading: { } ring } offer || _label is not { } label) return;
        if (offer.loadtime <= 0) return;
        float perSecond = offer.loadtime / WatchAD.ReferenceFrameSeconds;
        int left = (int)MathF.Ceiling(MathF.Max(0, 1f - ring.FillAmount) / perSecond);
        string text = Counts[Math.Clamp(left, 0, Counts.Length - 1)];
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
    }
}
