namespace Cloudhook.Game.Ads;

/// <summary>
/// What the play screens ask of the persistent scene manager when they leave: start the gameplay banner routine
/// there, so it survives the scene load.
/// </summary>
public interface IBannerHost
{
    void StartGameplayBanner();
}
