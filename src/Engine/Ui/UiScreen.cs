using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>Lets buttons and animation events show or hide a screen by name, as content can only call methods.</summary>
public sealed class UiScreen : Component
{
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public void Toggle() => GameObject.SetActive(!GameObject.ActiveSelf);

    // The UI keeps the screens in a list of their own, so asking whether one shows never walks the whole UI.
    internal override void OnAttachedToRuntime() => Runtime.Ui.AddScreen(this);
    internal override void OnRemovedFromRuntime() => Runtime.Ui.RemoveScreen(this);
}
