using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Flow;

/// <summary>Takes the bottom banner down 2.1 s after its object appears, then removes that object.</summary>
public sealed class DestroyView : Behaviour
{
    public const float DelaySeconds = 2.1f;

    public override void Start() => StartRoutine(Destroyobj());

    private IEnumerator Destroyobj()
    {
        yield return Wait.Scaled(DelaySeconds);
        Find(ObjectNames.SceneManager)?.GetComponent<SceneChanger>()?.HideBanner();
        Destroy(GameObject);
    }
}
