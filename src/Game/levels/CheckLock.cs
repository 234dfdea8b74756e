using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Flow;

namespace Cloudhook.Game.Levels;

/// <summary>
/// A level button of the level select: built locked, opened once at its start when the unlocked list holds its name.
/// It only ever opens a button, and it does not look again while the menu stays up.
/// </summary>
public sealed class CheckLock : Behaviour
{
    public const string LabelChild = "Text";
    public const string LockChild = "LockBodyI";

    public GameObject? go;
    /// <summary>The scene manager's own list, not a copy.</summary>
    public List<string> list = new();

    public override void Start()
    {
        if (go?.GetComponent<SceneChanger>() is not { } manager) return;
        list = manager.unlockedlevels;
        string name = GameObject.Name;
        if (!list.Contains(name)) return;
        Log.Info(name);
        if (GameObject.GetComponent<UiButton>() is { } button) button.Interactable = true;
        GameObject.FindChild(LabelChild)?.SetActive(true);
        GameObject.FindChild(LockChild)?.SetActive(false);
    }
}
