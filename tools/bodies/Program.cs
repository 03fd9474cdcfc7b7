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
var outDir = Option("--out", "content");
ContentSet.WriteAll(outDir, Console.WriteLine);
// The 3D gallery's test body, beside the content but in no catalogue.
ContentSet.WriteIfChanged(outDir, TestBody.GalleryPath, TestBody.CreateGlb(), Console.WriteLine);
// The catalogue is what the app's content host serves and the app checks every body against.
ContentSet.WriteCatalog(outDir);
Console.WriteLine("wrote catalog.json");
return 0;
