using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>A button's way out of the game: content binds a click to <see cref="Quit"/>, and the host ends as if the window closed.</summary>
public sealed class QuitAction : Component
{
    public void Quit() => Runtime.RequestQuit();
}
