namespace Cloudhook.Game;

// Scenes and code meet through these names: content spells them too, so a name changed here must change there.

/// <summary>Objects that code finds by name, or recognises by name when it touches them.</summary>
public static class ObjectNames
{
    /// <summary>Every piece of ground the terrain lays; touching one ends a run and thumps.</summary>
    public const string Ground = "MeshPiece";

    /// <summary>The object that carries a play scene's controller.</summary>
    public const string ScriptsHolder = "Scripts Holder";

    /// <summary>The persistent scene manager.</summary>
    public const string SceneManager = "SceneManager";

    public const string Torso = "Torso";
    public const string Head = "Head";
}

/// <summary>Tags that code tests objects for.</summary>
public static class TagNames
{
    /// <summary>Every part of the figure: what hits on it are not impacts, and what the ground watcher ignores.</summary>
    public const string Player = "PlayerTag";

    /// <summary>What a rope may hook onto.</summary>
    public const string Grab = "CanGrab";
}

/// <summary>Scenes that code loads or recognises by name.</summary>
public static class SceneNames
{
    public const string Endless = "SampleScene";
    public const string Menu = "Menu";

    /// <summary>The first scene: it only chooses where a start goes.</summary>
    public const string Boot = "Boot";

    /// <summary>The consent question.</summary>
    public const string Gdpr = "GDPR";
}
