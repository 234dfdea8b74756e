/*
 * Lists the player's own levels and starts play or the editor from them. Refresh scans the folder
 * into a list of entries, and Build turns the current page of that list into row objects,
 * destroying the rows of the page before. Until Refresh has run the list is empty, so it belongs
 * before ShowPage. Each row's buttons hold their own entry, and leaving through them or through
 * Create leaves a request with MyLevelsReturn naming the page to come back to.
 */
using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>
/// "MY LEVELS": the player's level files with title, best time and stars, a page at a time; PLAY plays one, EDIT
/// opens the editor on it, and either comes back to this page of the list; a broken file says why instead.
/// </summary>
public sealed class MyLevelsPage : Behaviour
{
    /// <summary>
    /// Rows are 112 units apart starting at -250, so the sixth starts at -810; a larger number
    /// needs room below that.
    /// </summary>
    public const int RowsPerPage = 6;

    public UiText? Status;
    public UiText? PageLabel;

    /// <summary>The page buttons, shown only when there is more than one page.</summary>
    public List<GameObject> Paging = new();

    /// <summary>
    /// The objects of the page on show, kept so that Build can destroy them before making the next
    /// ones.
    /// </summary>
    private readonly List<GameObject> _rows = new();
    private IReadOnlyList<PlayerLevelEntry> _entries = [];
    /// <summary>
    /// Counts from 0; the label shows it plus one.
    /// </summary>
    private int _page;

    public IReadOnlyList<PlayerLevelEntry> Entries => _entries;

    /// <summary>Reads the folder again and shows the first page.</summary>
    public void Refresh()
    {
        // Without the OwnLevels service there are no kinds to read the files against, so the list
        // is left empty.
        _entries = Runtime.GetService<OwnLevels>() is { } levels
            ? PlayerLevelList.Scan(EditorSession.FolderOf(Runtime), levels.Template.Kinds, Runtime.GetService<StarStore>())
            : [];
        _page = 0;
        if (Status is not null) Status.Text = _entries.Count == 0 ? "No levels of your own yet: CREATE makes one" : "";
        Build();
    }

    public void NextPage()
    {
        // Moves on only if the next page would have a first entry: with 13 entries page 1 leads to
        // 2 because 12 is below 13, and page 2 stays because 18 is not.
        if ((_page + 1) * RowsPerPage < _entries.Count) _page++;
        Build();
    }

    public void PreviousPage()
    {
        if (_page > 0) _page--;
        Build();
    }

    /// <summary>Shows the given page, or the last there is when the list has shrunk since.</summary>
    public void ShowPage(int page)
    {
        // Twelve entries give 11 / 6 = 1 as the last page and thirteen give 2; an empty list gives
        // 0.
        int last = Math.Max(0, (_entries.Count - 1) / RowsPerPage);
        _page = Math.Clamp(page, 0, last);
        Build();
    }

    public int Page => _page;

    public void Create()
    {
        // The session has to exist before the scene loads, as the editor's Start takes up the one
        // it finds. ReturnScene is where the editor's Back leads.
        EditorSession.Create(Runtime).ReturnScene = SceneNames.Menu;
        MyLevelsReturn.Request(Runtime, _page);
        Runtime.LoadScene(EditorSession.SceneName);
    }

    public void Play(PlayerLevelEntry entry)
    {
        if (entry.Broken || Runtime.GetService<OwnLevels>() is not { } levels) return;
        try
        {
            // Open reads the file now, which may have changed since the scan. If it throws,
            // neither the scene nor the return request has been set, and the page stays up with
            // the reason.
            Runtime.LoadScene(levels.Open(entry.Path, SceneNames.Menu));
            MyLevelsReturn.Request(Runtime, _page);
        }
        catch (LevelFileException e) { Say(e.Message); }
    }

    /// <summary>
    /// Takes broken entries too: their rows keep an EDIT button, and opening one brings up the
    /// reason in the status line.
    /// </summary>
    public void Edit(PlayerLevelEntry entry)
    {
        try
        {
            EditorSession.Open(Runtime, entry.Path).ReturnScene = SceneNames.Menu;
            MyLevelsReturn.Request(Runtime, _page);
            Runtime.LoadScene(EditorSession.SceneName);
        }
        catch (LevelFileException e)
        {
            // The file stays exactly as it is: the editor only ever writes what it opened whole.
            Say($"Cannot edit {entry.Name}: {e.Problem}");
        }
    }

    private void Say(string text)
    {
        if (Status is not null) Status.Text = text;
    }

    private void Build()
    {
        // Rows are rebuilt and not reused, since a broken entry and a playable one have different
        // children.
        foreach (var row in _rows) Destroy(row);
        _rows.Clear();
        // Rounds up, with at least one page: 13 entries give 18 / 6 = 3, and 12 give 17 / 6 = 2.
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (PageLabel is not null) PageLabel.Text = _entries.Count > RowsPerPage ? $"{_page + 1} / {pages}" : "";
        foreach (var arrow in Paging) arrow.SetActive(pages > 1);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int index = _page * RowsPerPage + i;
            if (index >= _entries.Count) break;
            _rows.Add(Row(_entries[index], i));
        }
    }

    /// <summary>
    /// Builds one row, with slot as its place on the page from 0. An entry that is not broken must
    /// have a Level, as its title and anchor count are read without a check.
    /// </summary>
    private GameObject Row(PlayerLevelEntry entry, int slot)
    {
        var row = Runtime.CreateObject($"Row{slot}", GameObject);
        // Hung by its top edge: slot 0 covers -250 to -346 and slot 1 starts at -362, which leaves
        // 16 units between rows.
        Rect(row, new Vector2(0.5f, 1), new Vector2(0, -250 - slot * 112), new Vector2(1500, 96));
        Image(row, entry.Broken ? "#5a2a3a" : "#1f3566");
        var title = Runtime.CreateObject("Title", row);
        Rect(title, new Vector2(0, 0.5f), new Vector2(40, 14), new Vector2(900, 50), new Vector2(0, 0.5f));
        Text(title, entry.Broken ? $"{Path.GetFileName(entry.Path)}: BROKEN" : entry.Unsaved ? $"{entry.Level!.Title}  (not saved)" : entry.Level!.Title,
            38, entry.Broken ? "#ffb0b0" : "#ffffff");
        var info = Runtime.CreateObject("Info", row);
        Rect(info, new Vector2(0, 0.5f), new Vector2(40, -26), new Vector2(940, 34), new Vector2(0, 0.5f));
        Text(info, Info(entry), 24, "#c8d8f0");
        if (!entry.Broken)
        {
            // A broken level gets neither PLAY nor stars; for the others the button keeps the
            // entry itself, so it does not depend on the page or index later.
            Button(row, "Play", "PLAY", new Vector2(-200, 0), "#ff9a4e", () => Play(entry));
            Stars(row, entry.Stars);
        }
        Button(row, "Edit", "EDIT", new Vector2(-40, 0), "#c8d8f0", () => Edit(entry));
        return row;
    }

    private static string Info(PlayerLevelEntry entry)
    {
        // Cut at 90 characters so that a long problem does not run far past the one line it has.
        if (entry.Broken) return entry.Problem!.Length > 90 ? entry.Problem[..90] + "..." : entry.Problem;
        string best = entry.BestSeconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"best {s:0.0} s") : "not finished yet";
        if (entry.Unsaved) return $"{Path.GetFileName(entry.Path)}: EDIT and save it to keep it";
        return $"{entry.Name}.json   {best}   {entry.Level!.Anchors.Count} anchors";
    }

    /// <summary>Right edge of the row's stars, in canvas units from the row's right: clear of PLAY's left edge (-340).</summary>
    public const float StarsRight = -356;

    /// <summary>The best stars as the level select shows them: filled when earned, outlined when still to earn.</summary>
    private void Stars(GameObject row, int earned)
    {
        var stars = Runtime.CreateObject("Stars", row);
        // Three cells of 46 units make 138. Star centres fall at 23, 69 and 115, so each 38-unit
        // star has 4 units free on either side.
        Rect(stars, new Vector2(1, 0.5f), new Vector2(StarsRight, 0), new Vector2(3 * 46, 40), new Vector2(1, 0.5f));
        var view = stars.AddComponent<StarsView>();
        for (int i = 0; i < StarStore.MaxStars; i++)
        {
            var star = Runtime.CreateObject($"Star{i + 1}", stars);
            Rect(star, new Vector2(0, 0.5f), new Vector2(23 + i * 46, 0), new Vector2(38, 38), new Vector2(0.5f, 0.5f));
            var image = star.AddComponent<UiImage>();
            switch (i) { case 0: view.Star1 = image; break; case 1: view.Star2 = image; break; default: view.Star3 = image; break; }
        }
        // Comes after the loop because the view needs its star images assigned before it can show
        // them.
        view.Show(earned);
    }

    private void Button(GameObject row, string name, string label, Vector2 at, string colour, Action click)
    {
        var b = Runtime.CreateObject(name, row);
        // Placed by its right edge: PLAY at -200 and 140 wide reaches to -340, and EDIT at -40
        // reaches to -180, 20 units clear of PLAY.
        Rect(b, new Vector2(1, 0.5f), at, new Vector2(140, 70), new Vector2(1, 0.5f));
        Image(b, colour);
        b.AddComponent<UiButton>().Clicked += click;
        var text = Runtime.CreateObject("Label", b);
        text.AddComponent<UiRect>().Stretch = true;
        Text(text, label, 30, "#0b1a3a");
        // Text sets left alignment, so centring has to come after it.
        text.GetComponent<UiText>()!.Align = TextAlign.Center;
    }

    private static void Rect(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = obj.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
        // The default pivot is the middle of the top edge, which suits the rows; the pieces inside
        // a row pass their own.
        r.Pivot = pivot ?? new Vector2(0.5f, 1);
    }

    private static void Image(GameObject obj, string colour)
    {
        var image = obj.AddComponent<UiImage>();
        image.Colour = Engine.Graphics.Colour.Parse(colour);
        image.Shape = UiShape.Rounded;
        image.CornerRadius = 22;
    }

    private static void Text(GameObject obj, string text, float size, string colour)
    {
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Colour = Engine.Graphics.Colour.Parse(colour);
        t.Align = TextAlign.Left;
        // Only small text gets a shadow: the 24-unit info line does, the 38-unit title and the
        // 30-unit button labels do not.
        t.Shadow = size < 30;
    }
}
