/*
 * Turns a ground hit into a game over: Start looks up the scripts holder once, and later
 * collisions call GameOver on the controllers found there.
 */
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>The torso's ground watcher: touching a ground piece ends the run on whichever controller the scene has.</summary>
public sealed class TorsoCol : Behaviour
{
    public GameObject? ScriptsHolder;

    public override void Start()
    {
        Log.Info("ColStart");
        ScriptsHolder = Find(ObjectNames.ScriptsHolder);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        // Ground is matched by exact object name, so renaming a piece stops it ending the run.
        if (other.Tag == TagNames.Player || other.Name != ObjectNames.Ground) return;
        // A holder never found, or since destroyed, means the hit is ignored.
        if (ScriptsHolder is not { IsAlive: true } holder) return;
        if (holder.GetComponent<SwingScript>() is { } endless)
        {
            endless.GameOver();
            Log.Info("SendingGO");
        }
        if (holder.GetComponent<lvlSwingScript>() is { } level)
        {
            Log.Info("SendingGO");
            level.GameOver();
        }
        Log.Info("GameOver");
    }
}
