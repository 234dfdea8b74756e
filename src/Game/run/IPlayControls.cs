namespace Cloudhook.Game.Run;

/// <summary>
/// What the shared play screens (pause, end card) call on the scene's controller. Both controllers answer to the
/// same names, so one screen serves the endless run and every level.
/// </summary>
public interface IPlayControls
{
    void RestartButton();
    void MenuButton();
    void GamePause();
    void GameUnpause();
}
