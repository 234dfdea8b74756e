using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Editor;

/// <summary>
/// The editor's top row of tools: a button for every anchor kind the level template lists, in its order, then FINISH.
/// The row is made from the list, so a kind added to the template can be placed at once; the buttons share the
/// reference width between them, which every window shape shows whole.
/// </summary>
public static class ToolPalette
{
    /// <summary>Canvas units of the row: its left edge, its width, the gap between buttons and its top.</summary>
    public const float Left = 20, Width = 1880, Gap = 8, Top = -12, Height = 50;

    /// <summary>The widest a tool button grows when there are few.</summary>
    public const float MaxButton = 180;

    public static IReadOnlyList<string> Tools(IEnumerable<string> kinds) => [.. kinds, EditorSession.FinishTool];

    /// <summary>"small-cloud" reads "SMALL CLOUD".</summary>
    public static string Label(string tool) => tool.Replace('-', ' ').ToUpperInvariant();

    /// <summary>Adds the tool buttons under <paramref name="toolbar"/>, each named by its tool, calling <paramref name="use"/>.</summary>
    public static void Build(Runtime runtime, GameObject toolbar, IReadOnlyList<string> tools, Action<string> use, Colour idle)
    {
        float pitch = Math.Min(MaxButton + Gap, (Width + Gap) / Math.Max(1, tools.Count));
        float width = pitch - Gap;
        int longest = Math.Max(1, tools.Max(t => t.Length));
        // Text about half as wide per letter as it is tall: the longest label still fits its button.
        float font = Math.Clamp(width / (longest * 0.66f), 12, 24);
        for (int i = 0; i < tools.Count; i++)
        {
            string tool = tools[i];
            var button = runtime.CreateObject(tool, toolbar);
            var rect = button.AddComponent<UiRect>();
            rect.Anchor = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.Position = new Vector2(Left + i * pitch, Top);
            rect.Size = new Vector2(width, Height);
            var image = button.AddComponent<UiImage>();
            image.Colour = idle;
            image.Shape = UiShape.Rounded;
            image.CornerRadius = 16;
            button.AddComponent<UiButton>().Clicked += () => use(tool);
            var label = runtime.CreateObject("Label", button);
            label.AddComponent<UiRect>().Stretch = true;
            var text = label.AddComponent<UiText>();
            text.Text = Label(tool);
            text.FontSize = font;
            text.Colour = Colour.Parse("#0b1a3a");
            text.Shadow = false;
        }
    }
}
