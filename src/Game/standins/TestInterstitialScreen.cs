/*
 * Builds the interstitial's card in one pass from the shared TestAdUi parts and keeps no state:
 * the caller's close action is wired straight to the button, and TestInterstitialAd.Close ends the
 * ad by destroying the root and everything under it.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Standins;

/// <summary>The interstitial's full-screen card: a title, a line saying what it is, and the close control.</summary>
public static class TestInterstitialScreen
{
    public static void Build(GameObject root, Action close)
    {
        var card = TestAdUi.Card(root, new Vector2(1500, 820));
        // Anchor y 1 is the card's top edge, so the negative offset brings the title down into the
        // card.
        TestAdUi.Child(card, "Title", new UiRect { Anchor = new Vector2(0.5f, 1), Position = new Vector2(0, -120), Size = new Vector2(1300, 110) })
            .AddComponent(new UiText { Text = "TEST INTERSTITIAL", FontSize = 88, Colour = TestAdUi.TitleColour });
        TestAdUi.Child(card, "Status", new UiRect { Position = new Vector2(0, 20), Size = new Vector2(1300, 70) })
            .AddComponent(new UiText { Text = "Mediation test ad between levels", FontSize = 44 });
        TestAdUi.Button(card, "Close", new UiRect { Anchor = new Vector2(0.5f, 0), Position = new Vector2(0, 120), Size = new Vector2(420, 110) },
            TestAdUi.GoButton, "CLOSE", close);
    }
}
