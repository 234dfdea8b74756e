using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Standins;

/// <summary>
/// The test banner along the bottom edge of the screen. It never covers a control: each frame it sits below the
/// lowest control on screen, thinner when one reaches into its band, and out of sight when one touches the edge.
/// While it shows it keeps its pixels for itself (<see cref="Engine.Input.Screen.BottomInset"/>): the world and every other
/// screen are laid out above it, so it covers neither the play nor any text, and the controls it first made room
/// under rise with the rest, leaving it its full height.
/// </summary>
public sealed class TestBannerStrip : Behaviour
{
    /// <summary>The banner's height in canvas units when nothing is in its way (a phone banner's share of the screen).</summary>
    public const float FullHeight = 90f;

    /// <summary>Below this height, in canvas units, the label no longer fits and the strip is left out.</summary>
    public const float MinHeight = 24f;

    private Canvas _canvas = null!;
    private UiRect _rect = null!;
    private UiText _label = null!;

    /// <summary>The strip itself (the panel with its label).</summary>
    public GameObject Panel => _rect.GameObject;

    /// <summary>Whether the strip is drawn: the banner is up and there is room for it below every control.</summary>
    public bool IsDrawn => GameObject.ActiveInHierarchy && Panel.ActiveSelf;

    public static TestBannerStrip Build(Runtime runtime, string name, string label)
    {
        var root = runtime.CreateObject(name);
        runtime.KeepOnLoad(root);
        var strip = root.AddComponent(new TestBannerStrip());
        strip._canvas = root.AddComponent(new Canvas { SortOrder = TestAdUi.BannerSortOrder, WholeScreen = true });
        var panel = TestAdUi.Child(root, "Strip", new UiRect { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0) });
        strip._rect = panel.GetComponent<UiRect>()!;
        panel.AddComponent(new UiImage { Colour = Colour.Parse("#f4f1e8"), Shape = UiShape.Rect });
        strip._label = TestAdUi.Child(panel, "Label", new UiRect { Stretch = true })
            .AddComponent(new UiText { Text = label, FontSize = 40, Colour = Colour.Parse("#2b2f3a"), Shadow = false });
        return strip;
    }

    public override void LateUpdate() => Fit();

    /// <summary>Sizes the strip to the screen's width and to the room below the lowest control.</summary>
    public void Fit()
    {
        var ui = Runtime.Ui;
        float scale = ui.Scale(_canvas);
        float roomPx = FullHeight * scale;
        var objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.GetComponent<UiButton>() is null || ui.CanvasOf(obj) is null) continue;
            var box = ui.Layout(obj);
            if (box.Width <= 0 || box.Height <= 0 || box.X + box.Width <= 0 || box.X >= Runtime.Screen.Width) continue;
            roomPx = MathF.Min(roomPx, MathF.Max(0, box.Y));
        }
        float height = roomPx / scale;
        bool fits = height >= MinHeight;
        if (Panel.ActiveSelf != fits) Panel.SetActive(fits);
        _rect.Size = new Vector2(Runtime.Screen.Width / scale, height);
        _label.FontSize = MathF.Min(40f, height * 0.5f);
        Runtime.Screen.SetBottomInset(this, fits && GameObject.ActiveInHierarchy ? height * scale : 0);
    }

    /// <summary>Gives the strip's pixels back to the game (the banner is hidden or gone).</summary>
    public void GiveBackRoom() => Runtime.Screen.SetBottomInset(this, 0);

    public override void OnDestroy() => GiveBackRoom();
}
