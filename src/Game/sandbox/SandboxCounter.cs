using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Sandbox;

/// <summary>Counts clicks on the sandbox's button and shows the count, so the sandbox proves clicks reach code.</summary>
public sealed class SandboxCounter : Behaviour
{
    public int Clicks;

    public void Count()
    {
        Clicks++;
        Log.Info("Clicked " + Clicks.ToString(CultureInfo.InvariantCulture));
        if (GameObject.GetComponent<UiText>() is { } label) label.Text = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
    }
}
