using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Game;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Swing;

// What the swing preview and the danger edge would have told an accurate player on the levels where deaths come on
// the rope: the level bot with aim and reaction noise plays each level for 90 s per seed, a crash reloading it. For
// every catch it asks whether the preview's lowest point for that rope lay in the ground (red); for every death,
// whether it came on the rope and whether the danger edge showed in the two seconds before it, and how early.
//
//   dotnet run -c Release --project bench/AidsBench [-- --seeds 12 --levels L11,L12,L13,L17]
var inv = CultureInfo.InvariantCulture;
int seeds = 12;
string[] levels = ["L11", "L12", "L13", "L17"];
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], inv);
    else if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i].Split(',');
    else { Console.Error.WriteLine("usage: AidsBench [--seeds N] [--levels L11,L12]"); return 2; }
}

string root = Path.Combine(Path.GetTempPath(), "cloudhook-aidsbench-" + Guid.NewGuid().ToString("N"));
int swings = 0, red = 0, deaths = 0, ropeDeaths = 0, ropeDeathsRed = 0, redFatal = 0, warned = 0;
double lead = 0;
try
{
    foreach (string level in levels)
        for (long seed = 1; seed <= seeds; seed++)
        {
            var runtime = GameSetup.CreateRuntime(new GameOptions
            {
                Scene = level, DataDirectory = Path.Combine(root, level + "-" + seed), Seed = seed, AutoCloseAds = true,
                Environment = new Dictionary<string, string>(),
            });
            GameSetup.Start(runtime, level);
            var host = new HeadlessHost(runtime) { Driver = new LevelAutoplayer(seed) };
            bool wasSwing = false, thisRed = false;
            double lastSwing = -99, edgeSince = -1, lastEdge = -99;
            int seenCrashes = 0;
            while (runtime.Clock.RealTime < 90 && runtime.ActiveSceneName == level)
            {
                host.Frame();
                double now = runtime.Clock.RealTime;
                if (runtime.FindFirst<DangerEdge>() is { Urgency: > 0 })
                {
                    if (edgeSince < 0 || now - lastEdge > 0.2) edgeSince = now;
                    lastEdge = now;
                }
                var c = runtime.FindFirst<ISwingRig>();
                var terrain = runtime.FindFirst<TerrainGenerator>();
                if (c?.torso is { IsAlive: true } torso && terrain is not null)
                {
                    if (c.IsInSwing && !wasSwing && c.currentswing is { IsAlive: true } rope &&
                        (c.moveright ? c.RShooter : c.LShooter)?.GetComponent<DistanceJoint>() is { } joint)
                    {
                        float fall = -(torso.GetComponent<Body>()?.Velocity.Y ?? 0);
                        float bottom = rope.Transform.Position.Y - SwingReach.Radius(joint.Distance, fall);
                        thisRed = bottom < terrain.HeightAt(rope.Transform.Position.X);
                        swings++;
                        if (thisRed) red++;
                    }
                    if (c.IsInSwing) lastSwing = now;
                    wasSwing = c.IsInSwing;
                }
                int crashes = runtime.Log.Count("SendingGO");
                if (crashes <= seenCrashes) continue;
                deaths++;
                if (now - lastSwing < 0.5)
                {
                    ropeDeaths++;
                    if (thisRed) ropeDeathsRed++;
                }
                if (thisRed) redFatal++;
                if (edgeSince >= 0 && now - lastEdge < 2)
                {
                    warned++;
                    lead += now - edgeSince;
                }
                long loads = runtime.SceneLoads;
                while (runtime.SceneLoads == loads && runtime.Clock.RealTime < 95) host.Frame();
                seenCrashes = runtime.Log.Count("SendingGO");
                wasSwing = thisRed = false;
                edgeSince = -1;
            }
            GameSetup.Stop(runtime);
        }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

Console.WriteLine(string.Create(inv, $"levels {string.Join(",", levels)}, seeds 1..{seeds}, 90 s each"));
Console.WriteLine(string.Create(inv, $"catches                          {swings}, shown red (lowest point in the ground) {red}, of those fatal {redFatal}"));
Console.WriteLine(string.Create(inv, $"deaths                           {deaths}, on the rope {ropeDeaths}, of those shown red at the catch {ropeDeathsRed}"));
Console.WriteLine(string.Create(inv, $"deaths the edge warned of        {warned} (shown in the 2 s before), first shown {(warned > 0 ? lead / warned : 0):F2} s before on average"));
return 0;
