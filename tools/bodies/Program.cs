using Orbisvale.Bodies;

// Build-time tool: writes the characters' bodies and the room into the content folder.
//   dotnet run --project tools/bodies -c Release -- [--out content]
//   dotnet run --project tools/bodies -c Release -- preview --out DIR   (PNG previews; needs a display)
var argv = args.ToList();
string Option(string name, string fallback)
{
    int i = argv.IndexOf(name);
    return i >= 0 && i + 1 < argv.Count ? argv[i + 1] : fallback;
}
if (argv.Count > 0 && argv[0] == "preview")
{
    return Preview.Run(Option("--content", "content"), Option("--out", "preview"));
}
if (argv.Count > 0 && argv[0] == "stats")
{
    foreach (var line in Stats.Describe(Option("--content", "content"))) Console.WriteLine(line);
    return 0;
}
if (argv.Count > 0 && argv[0] == "probe")
{
    foreach (var look in Look.All)
    {
        var b = new BodyBuilder(look, Detail.Chat);
        var lib = new ClipLibrary(b.Skeleton);
        var line = string.Join(" ", new[] { 0f, 20f, 40f, 60f, 80f, 90f }.Select(bend => { var p = new Pose(); foreach (var (n, (x, y, z)) in ClipLibrary.Reach(bend)) p.Turn(b.Skeleton[n], x, y, z); lib.Plant(p, true); var w = b.Skeleton.World(p.Rotations, p.RootOffset); return $"{bend}:{lib.RightWristHeight(p):F2}/h{w[0].Translation.Y:F2}/s{w[b.Skeleton["RightUpperArm"]].Translation.Y:F2}/e{w[b.Skeleton["RightLowerArm"]].Translation.Y:F2}"; }));
        Console.WriteLine($"{look.Name} {line}");
    }
    return 0;
}
var outDir = Option("--out", "content");
ContentSet.WriteAll(outDir, Console.WriteLine);
return 0;
