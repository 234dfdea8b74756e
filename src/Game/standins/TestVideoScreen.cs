/*
 * Lays out the rewarded video's card and holds on to the three parts that change while it plays.
 * TestVideoAd builds it in Begin, passes progress from its Update, and calls ShowDone once the
 * video has run out; clicks travel back through the skip and close actions. Timing and outcome are
 * decided there, not here.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Standins;

/// <summary>The rewarded test video's card: a title, a status line, a progress bar, skip, and close once it is done.</summary>
public sealed class TestVideoScreen
{
    private readonly UiText _status;
    private readonly UiImage _bar;
    private readonly GameObject _close;

    private TestVideoScreen(UiText status, UiImage bar, GameObject close)
    {
        _status = status;
        _bar = bar;
        _close = close;
    }

    public static TestVideoScreen Build(GameObject root, Action skip, Action close)
    {
        var card = TestAdUi.Card(root, new Vector2(1100, 560));
        TestAdUi.Child(card, "Title", new UiRect { Anchor = new Vector2(0.5f, 1), Position = new Vector2(0, -90), Size = new Vector2(1000, 90) })
            .AddComponent(new UiText { Text = "TEST AD", FontSize = 78, Colour = TestAdUi.TitleColour });
        var status = TestAdUi.Child(card, "Status", new UiRect { Position = new Vector2(0, 40), Size = new Vector2(1000, 70) })
            .AddComponent(new UiText { Text = "Rewarded video playing", FontSize = 44 });
        var bar = TestAdUi.Child(card, "Progress", new UiRect { Position = new Vector2(0, -60), Size = new Vector2(860, 36) })
            .AddComponent(new UiImage
            {
                Colour = Colour.Parse("#7cc24a"), Track = Colour.Parse("#ffffff30"), Shape = UiShape.Rounded, CornerRadius = 18,
                FillMethod = FillMethod.Horizontal, FillAmount = 0,
            });
        TestAdUi.Button(card, "Skip", new UiRect { Anchor = new Vector2(0.5f, 0), Position = new Vector2(-220, 90), Size = new Vector2(360, 100) },
            TestAdUi.QuietButton, "SKIP", skip);
        // Shares a row with the skip button: offsets of -220 and 220 are 440 apart, which less the
        // 360 width leaves a gap of 80.
        var closeButton = TestAdUi.Button(card, "Close", new UiRect { Anchor = new Vector2(0.5f, 0), Position = new Vector2(220, 90), Size = new Vector2(360, 100) },
            TestAdUi.GoButton, "CLOSE", close);
        // Built now but inactive, so ShowDone only has to switch it on; its label, a child, goes
        // with it.
        closeButton.SetActive(false);
        return new TestVideoScreen(status, bar, closeButton);
    }

    /// <summary>
    /// Takes a fraction from 0 to 1; TestVideoAd clamps it before the call.
    /// </summary>
    public void ShowProgress(float progress) => _bar.FillAmount = progress;

    /// <summary>The video has run to its end: the reward is earned and the close control appears.</summary>
    public void ShowDone()
    {
        // Without AutoClose this runs on every update until the ad reports, so it must stay
        // harmless to repeat.
        _status.Text = "Reward earned";
        _close.SetActive(true);
    }
}
