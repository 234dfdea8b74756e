using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The consent scene's way on to the entry scene. Every start passes through the consent scene, so a player who
/// has already answered is sent straight on without seeing the window again; after an answer, the confirmation's
/// control calls <see cref="Continue"/>.
/// </summary>
public sealed class ConsentExit : Behaviour
{
    /// <summary>The scene manager whose stored answer decides; found by name when not set.</summary>
    public GDPR? consent;

    private bool _leaving;

    public override void Start() => StartRoutine(SkipWhenAnswered());

    private IEnumerator SkipWhenAnswered()
    {
        // The scene manager reads the stored answer in its own start, in this same frame.
        yield return Wait.NextFrame;
        consent ??= Find(ObjectNames.SceneManager)?.GetComponent<GDPR>();
        if (consent is { IsAlive: true, consent: not GDPR.NoAnswer }) Continue();
    }

    public void Continue()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.LoadScene(Runtime.GetService<GameSettings>()?.EntryScene ?? SceneNames.Menu);
    }
}
