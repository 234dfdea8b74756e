using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

#pragma warning disable CS8981 // scenes bind to this name as it stands
/// <summary>The first scene's chooser: the consent scene, unless the start-up preference says it was settled.</summary>
public sealed class loading : Behaviour
{
    public const string ResultKey = "result_gdpr";

    public override void Start()
    {
        int result = Runtime.GetService<PreferenceStore>()?.GetInt(ResultKey, 0) ?? 0;
        string entry = Runtime.GetService<GameSettings>()?.EntryScene ?? SceneNames.Menu;
        Runtime.LoadScene(result == 0 ? SceneNames.Gdpr : entry);
    }
}
#pragma warning restore CS8981
