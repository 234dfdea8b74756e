using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>Lets buttons and animation events show or hide a screen by name, as content can only call methods.</summary>
public sealed class UiScreen : Component
{
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public void Toggle() => GameObject.SetActive(!GameObject.ActiveSelf);
}
