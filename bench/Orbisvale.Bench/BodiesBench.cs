using Orbisvale.Bodies;
using SharpGLTF.Schema2;

namespace Orbisvale.Bench;

/// <summary>
/// The body tool: building and writing one video-call body, one chat body, the room and the whole set,
/// and reading a video-call body back with SharpGLTF. Prints medians in milliseconds.
/// Usage: bodies [runs]
/// </summary>
public static class BodiesBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 9;
        var mia = Look.All[0];
        byte[] video = [];
        Console.WriteLine($"video-call body (Mia), build + write: {Stats.MedianMs(runs, 2, () => video = GlbWriter.WriteBody(ContentSet.Body(mia, Detail.VideoCall))):F1} ms median, {video.Length:N0} bytes");
        Console.WriteLine($"chat body (Mia), build + write:       {Stats.MedianMs(runs, 2, () => GlbWriter.WriteBody(ContentSet.Body(mia, Detail.Chat))):F1} ms median");
        Console.WriteLine($"room, build + write:                  {Stats.MedianMs(runs, 2, () => RoomBuilder.Write()):F1} ms median");
        Console.WriteLine($"all nine files (parallel):            {Stats.MedianMs(runs, 1, () => ContentSet.Build()):F1} ms median");
        Console.WriteLine($"video-call body, ModelRoot.ParseGLB:  {Stats.MedianMs(runs, 2, () => ModelRoot.ParseGLB(video)):F1} ms median");
        return 0;
    }
}
