using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Ads;

/// <summary>
/// Picks the offer's outcome up once a frame: a watched video respawns the run, a skipped or failed one switches to
/// the end screens. Sits beside the endless controller on "Scripts Holder".
/// </summary>
public sealed class Link : Behaviour
{
    public GameObject? AdHolder;
    public bool recieved;
    public GameObject? videoscreen;
    public GameObject? GoScreen;

    // The offer removes its own screen (and with it the holder) when it ends without a continue; the outcome it
    // left in its mailbox still counts, so it is read from the offer last seen rather than lost with the holder.
    private WatchAD? _offer;

    public override void Update()
    {
        if (AdHolder is { IsAlive: true } holder) _offer = holder.GetComponent<WatchAD>() ?? _offer;
        if (_offer is null || _offer.shouldrespawn == 0 || recieved) return;
        recieved = true;
        if (_offer.shouldrespawn == 1)
        {
            Log.Info("Link");
            GoRespawn();
            if (_offer.Loading is not null) _offer.Loading.FillAmount = 0;
            _offer.shouldrespawn = 0;
            recieved = false;
        }
        if (_offer.shouldrespawn == 2)
        {
            videoscreen?.SetActive(false);
            GoScreen?.SetActive(true);
        }
    }

    public void GoRespawn() => GameObject.GetComponent<SwingScript>()?.Respawn();
}
