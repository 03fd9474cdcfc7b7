using System.Reflection;
using System.Text.Json.Nodes;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// Memory kept as facts: whatever properties a memory has are stored and merged, two writers never erase each
/// other's facts, and a write removes only what it read.
/// </summary>
public class MemoryFactTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite", "postgres" };

    private async Task<(IMemoryStore Store, string Folder)> Open(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbisvale-facts-" + Guid.NewGuid().ToString("N"));
        IMemoryStore store = kind switch
        {
            "memory" => new InMemoryMemoryStore(),
            "sqlite" => SqliteMemoryStore.Open(folder),
            _ => await PostgresMemoryStore.OpenAsync(postgres.ConnectionString),
        };
        return (store, folder);
    }

    // A memory with properties UserMemory does not have (yet): a list of records, a list of strings, a single value and a record.
    private static readonly HashSet<string> Slots = ["name", "hobbies", "songs", "favouriteColour", "birthday"];

    private static JsonObject Memory(string json) => JsonNode.Parse(json)!.AsObject();

    private static async Task<(IReadOnlyList<MemoryFact> Read, JsonObject Node)> Read(IMemoryStore store, string account)
    {
        var facts = await store.ReadFactsAsync(account, "luna-8c4f", default);
        return (facts, MemoryFacts.Join(facts));
    }

    private static async Task<IReadOnlyList<MemoryFact>> Save(IMemoryStore store, string account, IReadOnlyList<MemoryFact> read, JsonObject now, long clock)
    {
        var changes = MemoryFacts.Changes(read, now, Slots, clock);
        await store.WriteFactsAsync(account, "luna-8c4f", changes, default);
        return MemoryFacts.After(read, changes);
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public async Task Properties_a_memory_gains_are_stored_and_merged_without_the_store_knowing_them(string kind)
    {
        if (kind == "postgres" && PostgresCluster.Missing is not null) return;
        var (store, folder) = await Open(kind);
        await using var _ = store;
        try
        {
            var account = "acct-" + Guid.NewGuid().ToString("N");
            var first = Memory("""
                {"name":"Jo","hobbies":[{"what":"climbing","since":2019},{"what":"chess","since":null}],"songs":["Blue","Yellow"],
                 "favouriteColour":"green","birthday":{"day":3,"month":"May"}}
                """);
            await Save(store, account, [], first, 1_000);
            var (read, back) = await Read(store, account);
            Assert.True(JsonNode.DeepEquals(first, back), back.ToJsonString());

            // Two processes read the same facts, then each changes its own copy and saves.
            var a = back.DeepClone().AsObject();
            ((JsonArray)a["hobbies"]!).Add(new JsonObject { ["what"] = "running", ["since"] = 2024 });
            a["favouriteColour"] = "blue";
            var b = back.DeepClone().AsObject();
            ((JsonArray)b["songs"]!).RemoveAt(0);           // B forgets "Blue"…
            ((JsonArray)b["songs"]!).Add("Blue");           // …and hears it again: it moves to the end
            ((JsonArray)b["hobbies"]!).Add(new JsonObject { ["what"] = "baking", ["since"] = null });
            b.Remove("birthday");
            await Save(store, account, read, a, 2_000);
            await Save(store, account, read, b, 3_000);

            var (_, merged) = await Read(store, account);
            Assert.Equal(["climbing", "chess", "running", "baking"], ((JsonArray)merged["hobbies"]!).Select(h => (string)h!["what"]!));
            Assert.Equal(["Yellow", "Blue"], ((JsonArray)merged["songs"]!).Select(s => (string)s!));
            Assert.Equal("blue", (string)merged["favouriteColour"]!);  // B did not touch it, so A's change stands
            Assert.Null(merged["birthday"]);                             // B removed what it had read
            Assert.Equal("Jo", (string)merged["name"]!);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public async Task A_write_removes_only_facts_it_read_as_they_were_read(string kind)
    {
        if (kind == "postgres" && PostgresCluster.Missing is not null) return;
        var (store, folder) = await Open(kind);
        await using var _ = store;
        try
        {
            var account = "acct-" + Guid.NewGuid().ToString("N");
            await Save(store, account, [], Memory("""{"name":"Jo","songs":["Blue"]}"""), 1_000);
            var (stale, _) = await Read(store, account);
            // Meanwhile another process renames the user and adds a song.
            var (read, node) = await Read(store, account);
            node["name"] = "Joanna";
            ((JsonArray)node["songs"]!).Add("Red");
            await Save(store, account, read, node, 2_000);

            // The stale reader drops everything it saw: the name it read has changed since, and "Red" it never saw.
            await Save(store, account, stale, new JsonObject(), 3_000);
            var (_, after) = await Read(store, account);
            Assert.Equal("Joanna", (string)after["name"]!);
            Assert.Equal(["Red"], ((JsonArray)after["songs"]!).Select(s => (string)s!));

            // An empty memory (one that could not be read, say) saved over nothing read removes nothing.
            await Save(store, account, [], new JsonObject(), 4_000);
            Assert.Equal(2, (await store.ReadFactsAsync(account, "luna-8c4f", default)).Count);

            // A write made earlier than the stored fact (one held back by an outage, say) does not replace it.
            var late = new MemoryFact("name", "", "\"Jo\"", 1_500);
            await store.WriteFactsAsync(account, "luna-8c4f", new MemoryFactChanges([late], []), default);
            Assert.Equal("Joanna", (string)(await Read(store, account)).Node["name"]!);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_property_of_a_memory_that_can_be_set_is_a_slot_and_round_trips()
    {
        // Found by reflection, so a property added to UserMemory is covered here without this test changing.
        var settable = typeof(UserMemory).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).ToList();
        Assert.Equal(settable.Select(p => JsonNamingPolicyName(p.Name)).Order(), MemoryJson.Slots.Order());

        var full = new UserMemory
        {
            Name = "Jo", Job = "work as a nurse", Home = "Porto", Origin = "Leeds",
            Pets = { new UserPet("cat", "Pepper"), new UserPet("dog", null) },
            People = { new UserPerson("sister", "Maya", "she's visiting") },
            Places = { "Lisbon" }, Likes = { "rainy days", "jazz" }, Dislikes = { "mornings" }, Plans = { "running a marathon" }, Facts = { "you're a night owl" },
            Mood = new UserMood("tired", "work", true, DateTimeOffset.Parse("2026-12-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture)),
            Past = { new PastConversation(DateTimeOffset.Parse("2026-12-01T09:00:00Z", System.Globalization.CultureInfo.InvariantCulture), ["books"], 4) },
        };
        var node = MemoryJson.ToNode(full);
        var facts = MemoryFacts.Changes([], node, MemoryJson.Slots, 1).Writes;
        var back = MemoryJson.ToNode(MemoryJson.FromNode(MemoryFacts.Join(facts)));
        Assert.True(JsonNode.DeepEquals(node, back), back.ToJsonString());
    }

    private static string JsonNamingPolicyName(string name) => System.Text.Json.JsonNamingPolicy.CamelCase.ConvertName(name);
}
