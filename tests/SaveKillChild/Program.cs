using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

// Usage: SaveKillChild <data folder> <key> <size of list A> <size of list B>; the password comes in SAVE_KILL_PASSWORD
// so it never shows in a process listing. Writes "ready" once both values have been saved, then alternates between
// them until killed. The two lists differ in length so that a torn file could not pass for either.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: SaveKillChild <folder> <key> <countA> <countB>");
    return 2;
}
string password = Environment.GetEnvironmentVariable("SAVE_KILL_PASSWORD")
    ?? throw new InvalidOperationException("SAVE_KILL_PASSWORD is not set");

var store = new SaveStore(args[0], password, new Log());
store.Configure();
string key = args[1];
var a = KillChildValues.Make('A', int.Parse(args[2]));
var b = KillChildValues.Make('B', int.Parse(args[3]));

store.Save(key, a);
store.Save(key, b);
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    store.Save(key, a);
    store.Save(key, b);
}

static class KillChildValues
{
    public static List<string> Make(char tag, int count) =>
        Enumerable.Range(0, count).Select(i => $"{tag}{i}").ToList();
}
