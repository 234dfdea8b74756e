using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Standins;

/// <summary>
/// What the test ads' screens are made of: the engine's own UI, so the window draws them, and headless runs and tests
/// can find, read and click them like any screen of the game.
/// </summary>
internal static class TestAdUi
{
    /// <summary>Full-screen test ads draw over everything the game shows.</summary>
    public const int CardSortOrder = 1000;

    /// <summary>The banner draws over the game's screens but under a full-screen ad.</summary>
    public const int BannerSortOrder = 900;

    public static readonly Colour Backdrop = Colour.Parse("#0d1020f2");
    public static readonly Colour CardColour = Colour.Parse("#1f2a4a");
    public static readonly Colour TitleColour = Colour.Parse("#ffd25e");
    public static readonly Colour QuietButton = Colour.Parse("#3c4a73");
    public static readonly Colour GoButton = Colour.Parse("#2e8b57");

    public static GameObject Child(GameObject parent, string name, Component first)
    {
        var obj = parent.Runtime.CreateObject(name, parent);
        obj.AddComponent(first);
        return obj;
    }

    /// <summary>A full-screen dark backdrop with a rounded card in the middle; returns the card.</summary>
    public static GameObject Card(GameObject root, Vector2 size)
    {
        root.AddComponent(new Canvas { SortOrder = CardSortOrder, WholeScreen = true });
        Child(root, "Backdrop", new UiRect { Stretch = true }).AddComponent(new UiImage { Colour = Backdrop });
        var card = Child(root, "Card", new UiRect { Size = size });
        card.AddComponent(new UiImage { Colour = CardColour, Shape = UiShape.Rounded, CornerRadius = 36 });
        return card;
    }

    /// <summary>A rounded button with a centred label that calls <paramref name="onClick"/>.</summary>
    public static GameObject Button(GameObject parent, string name, UiRect rect, Colour colour, string label, Action onClick)
    {
        var button = Child(parent, name, rect);
        button.AddComponent(new UiImage { Colour = colour, Shape = UiShape.Rounded, CornerRadius = 24 });
        button.AddComponent(new UiButton()).Clicked += onClick;
        Child(button, "Label", new UiRect { Stretch = true }).AddComponent(new UiText { Text = label, FontSize = 46 });
        return button;
    }
}
