using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Editor;

/// <summary>
/// Where a player who left the menu from MY LEVELS (to play, edit or make a level) comes back to: the same page of
/// that list, not the menu's front. The page to reopen is kept across the scene loads in between.
/// </summary>
public sealed class MyLevelsReturn
{
    /// <summary>The page to reopen on the next menu load; null when the menu should open as usual.</summary>
    public int? Page { get; set; }

    public static void Request(Runtime runtime, int page)
    {
        var wanted = runtime.GetService<MyLevelsReturn>();
        if (wanted is null) runtime.AddService(wanted = new MyLevelsReturn());
        wanted.Page = page;
    }
}

/// <summary>On the menu: reopens the level select's MY LEVELS page when the player is coming back to it.</summary>
public sealed class ReturnToMyLevels : Behaviour
{
    public UiScreen? LevelSelect;
    public UiScreen? MyLevels;
    public MyLevelsPage? List;

    public override void Start()
    {
        if (Runtime.GetService<MyLevelsReturn>() is not { Page: { } page } wanted) return;
        wanted.Page = null;
        if (LevelSelect is null || MyLevels is null || List is null) return;
        LevelSelect.Show();
        MyLevels.Show();
        List.Refresh();
        List.ShowPage(page);
    }
}
