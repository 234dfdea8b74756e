using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Run;

/// <summary>Removes an anchor once the torso has left it more than 15 units behind; checks at 2.5 s, then every 17.5 s.</summary>
public sealed class DestroyOffscreen : Behaviour
{
    public GameObject? torso;

    /// <summary>Own x minus torso x at the last check; negative while behind the torso.</summary>
    public float Distance;

    /// <summary>How far behind the torso an anchor may fall before it goes, in world units.</summary>
    public const float BehindLimit = 15f;

    public override void Start()
    {
        StartRoutine(OffScreen());
        torso = Find(ObjectNames.Torso);
    }

    public IEnumerator OffScreen()
    {
        yield return Wait.Scaled(2.5f);
        // A respawn replaces the torso; follow the new one instead of measuring against a removed object.
        if (torso is not { IsAlive: true }) torso = Find(ObjectNames.Torso);
        if (torso is { IsAlive: true })
        {
            Distance = Transform.Position.X - torso.Transform.Position.X;
            if (Distance < -BehindLimit)
            {
                Destroy(GameObject);
                yield break;
            }
        }
        yield return Wait.Scaled(15f);
        StartRoutine(OffScreen());
    }
}
