using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>Finds the objects that live on across scene loads, for content that names one from another scene.</summary>
internal static class KeptObjects
{
    /// <summary>The newest live kept object of that name: when a newer copy has just been made, it is the one that stays.</summary>
    public static GameObject? Find(Runtime runtime, string name)
    {
        var objects = runtime.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (o.KeepOnLoad && o.IsAlive && !o.IsDestroying && o.Name == name) return o;
        }
        return null;
    }

    public static string Missing(string name, string? component) =>
        $"Kept object '{Shown.Text(name)}'{(component is null ? "" : $" with {component}")} is not there; nothing made it before this scene";
}

/// <summary>One build of a file's tree: its objects by slot, and the runtime they are made in.</summary>
internal sealed class BuildScope(Runtime runtime, int slots)
{
    public Runtime Runtime { get; } = runtime;
    public GameObject[] Objects { get; } = new GameObject[slots];
}
