using System.Text.Json;
using System.Text.Json.Nodes;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// Plays a conversation set against the real server on loopback and writes what every character answered,
/// for a judge to score turn by turn. The set is JSON: sessions in order, each one conversation with one
/// character ("restartBefore": a new server process on the same data folder first), and memory cases naming
/// the turn whose reply shows whether a fact was recalled. One API key throughout, so it is one account.
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- converse SET.json OUT.json [--server DLL]
/// (--server runs another build of the server, such as main's, for a before-and-after.)
/// </summary>
public static class ConverseBench
{
    public const string Name = "converse";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: converse SET.json OUT.json [--server Orbisvale.ConversationServer.dll]");
            return 2;
        }
        var dll = args.Length >= 4 && args[2] == "--server" ? Path.GetFullPath(args[3]) : null;
        return RunAsync(Path.GetFullPath(args[0]), Path.GetFullPath(args[1]), dll).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string setPath, string outPath, string? dll)
    {
        var set = JsonNode.Parse(await File.ReadAllTextAsync(setPath))!.AsObject();
        var sessions = set["sessions"]!.AsArray();
        var key = "converse-" + Guid.NewGuid().ToString("N");
        var folder = Path.Combine(Path.GetTempPath(), "orbisvale-converse-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string> { ["ORBISVALE__Server__DataFolder"] = folder };
        var turnsOut = new JsonArray();
        var replies = new Dictionary<(string Session, int Turn), string>();
        ServerProcess? server = null;
        try
        {
            foreach (var s in sessions)
            {
                var id = s!["id"]!.GetValue<string>();
                var character = s["character"]!.GetValue<string>();
                if (server is null || s["restartBefore"]?.GetValue<bool>() == true)
                {
                    if (server is not null) await server.DisposeAsync();
                    server = await ServerProcess.StartAsync(key, new Dictionary<string, string>(environment), dll);
                }
                using var channel = GrpcChannel.ForAddress(server.Address);
                var client = new QuorinService.QuorinServiceClient(channel);
                var sessionId = "-1";
                var turns = s["turns"]!.AsArray();
                for (var i = 0; i < turns.Count; i++)
                {
                    var t = turns[i]!;
                    var user = t["user"]!.GetValue<string>();
                    string reply;
                    try
                    {
                        var config = new GetResponseRequest.Types.GetResponseConfig
                        {
                            CharacterId = character, ApiKey = key, SessionId = sessionId, AudioConfig = new AudioConfig { DisableAudio = true },
                        };
                        var responses = await Exchange.RunAsync(client, config, Exchange.Text(user));
                        if (responses.FirstOrDefault(r => r.SessionId.Length > 0) is { } first) sessionId = first.SessionId;
                        reply = Exchange.ReplyText(responses);
                    }
                    catch (Grpc.Core.RpcException e)
                    {
                        reply = "[call failed: " + e.StatusCode + "]";
                    }
                    replies[(id, i)] = reply;
                    turnsOut.Add(new JsonObject
                    {
                        ["session"] = id, ["character"] = character, ["category"] = t["category"]?.GetValue<string>(),
                        ["user"] = user, ["good"] = t["good"]?.GetValue<string>(), ["reply"] = reply,
                    });
                }
            }
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var casesOut = new JsonArray();
        foreach (var c in set["memoryCases"]?.AsArray() ?? [])
        {
            var copy = c!.DeepClone().AsObject();
            var asked = (c["askedIn"]!.GetValue<string>(), c["askedTurn"]!.GetValue<int>());
            copy["reply"] = replies.GetValueOrDefault(asked);
            casesOut.Add(copy);
        }
        var result = new JsonObject { ["set"] = Path.GetFileName(setPath), ["turns"] = turnsOut, ["memoryCases"] = casesOut };
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        await File.WriteAllTextAsync(outPath, result.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"{turnsOut.Count} turns, {casesOut.Count} memory cases → {outPath}");
        return 0;
    }
}
