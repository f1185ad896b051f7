using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Stiltway.Server.Tests;

/// <summary>A stage pack's boards: the pack is kept once under the id its stages hash to, and its runs are re-driven on it.</summary>
public class PackBoardTests
{
    /// <summary>Shipped stages 2 and 1, in that order: a pack whose stage 1 is not the shipped stage 1.</summary>
    private static readonly Lazy<StagePack> s_pack = new(() =>
    {
        var levels = JsonNode.Parse(new ResourceStore().LoadText(GameConfig.LevelPath)!)!["levels"]!.AsArray();
        var pack = new StagePack { Name = "Swapped", Author = "Tess", Draft = false };
        pack.Stages.Add(new PackStage((JsonObject)levels[1]!.DeepClone()));
        pack.Stages.Add(new PackStage((JsonObject)levels[0]!.DeepClone()));
        return pack;
    });

    private static readonly Lazy<byte[]> s_packClear = new(() =>
        Runs.Drive(1, endless: false, PressMode.Driver, seed: 5, options: o => o.Pack = StagePack.Parse(s_pack.Value.ToBytes())));

    private static StagePack Pack => s_pack.Value;
    private static string Board => Boards.PackOf(Pack.Id, 1);

    private static async Task<HttpResponseMessage> Put(TestServer server, TestServer.Player p, string id, byte[] pack)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, "/api/v1/packs/" + id) { Content = new ByteArrayContent(pack) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Headers.Authorization = p.Header;
        return await server.Http.SendAsync(req);
    }

    [Fact]
    public Task A_pack_run_is_ranked_on_its_pack_board_once_the_pack_is_kept_on_sqlite() => PackRunIsRanked(postgres: false);

    [PostgresFact]
    public Task A_pack_run_is_ranked_on_its_pack_board_once_the_pack_is_kept_on_postgres() => PackRunIsRanked(postgres: true);

    private static async Task PackRunIsRanked(bool postgres)
    {
        var clear = RunReplay.Parse(s_packClear.Value).Result;
        Assert.Equal(ReplayOutcome.Cleared, clear.Outcome);

        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres));
        var p = await server.NewPlayer("Ada");
        // Before its pack, a pack run has nothing to be driven on.
        var early = await server.Submit(p, s_packClear.Value, Board);
        Assert.Equal(HttpStatusCode.BadRequest, early.StatusCode);
        Assert.Contains("does not keep", (string?)(await TestServer.Json(early))["error"]);

        Assert.Equal(HttpStatusCode.Created, (await Put(server, p, Pack.Id, Pack.ToBytes())).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put(server, p, Pack.Id, Pack.ToBytes())).StatusCode);

        var state = await server.SubmitAndWait(p, s_packClear.Value, Board);
        Assert.Equal("verified", (string?)state["status"]);
        Assert.Equal(Board, (string?)state["board"]);
        Assert.Equal(clear.Score, (int)state["score"]!);
        Assert.Equal(1, (int)state["rank"]!);
        var board = await server.Board(Board, p);
        Assert.Equal("Ada", (string?)Assert.Single(board["entries"]!.AsArray())!["name"]);
        Assert.Equal(1, (int)board["you"]!["rank"]!);
        Assert.Empty((await server.Board(Boards.PackOf(Pack.Id, 2)))["entries"]!.AsArray());

        // Boards of stages the pack lacks, or of packs never sent, do not exist.
        foreach (var none in new[] { Boards.PackOf(Pack.Id, 3), Boards.PackOf("0123456789abcdef", 1), "pack-" + Pack.Id + "-01" })
            Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/v1/boards/" + none)).StatusCode);
    }

    [Fact]
    public async Task A_pack_larger_than_a_replay_may_be_is_taken_within_the_pack_cap()
    {
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Ada");
        // Leading white space is still the same pack: a megabyte of it is over every other body's cap.
        var big = Enumerable.Repeat((byte)' ', 1 << 20).Concat(Pack.ToBytes()).ToArray();
        var res = await Put(server, p, Pack.Id, big);
        Assert.Equal(HttpStatusCode.Created, res.StatusCode);
    }

    public static TheoryData<string, int, string> BadPacks => new()
    {
        { "id-not-its-stages", 400, "make the id" },
        { "damaged", 400, "is not JSON" },
        { "stage-without-end", 400, "cannot be played" },
        { "over-the-cap", 413, "over the cap" },
        { "id-not-hex", 404, "16 lower-case hex" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public async Task A_pack_that_is_not_what_it_says_is_refused_with_its_reason(string fault, int status, string reason)
    {
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false, o => o.MaxPackBytes = 64 * 1024));
        var p = await server.NewPlayer("Ada");
        var good = Pack.ToBytes();
        string id = Pack.Id;
        byte[] bytes = good;
        switch (fault)
        {
            case "id-not-its-stages": id = "0123456789abcdef"; break;
            case "damaged": bytes = good[..(good.Length / 2)]; break;
            case "stage-without-end":
                var broken = StagePack.Parse(good);
                var blocks = broken.Stages[0].Blocks!;
                blocks.RemoveAt(blocks.Count - 1);
                bytes = broken.ToBytes();
                id = broken.Id;
                break;
            case "over-the-cap": bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"Swapped\"", "\"" + new string('x', 70 * 1024) + "\"")); break;
            case "id-not-hex": id = "../../boards.db"; break;
        }
        var res = await Put(server, p, Uri.EscapeDataString(id), bytes);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Contains(reason, (string?)(await TestServer.Json(res))["error"]);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/v1/boards/" + Boards.PackOf(Pack.Id, 1))).StatusCode);
    }

    [Fact]
    public async Task A_run_not_driven_on_the_pack_stage_is_refused()
    {
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Ada");
        Assert.Equal(HttpStatusCode.Created, (await Put(server, p, Pack.Id, Pack.ToBytes())).StatusCode);

        // The shipped stage 1's clear is not a clear of the pack's stage 1.
        var shipped = await server.Submit(p, Runs.Clear, Board);
        Assert.Equal(HttpStatusCode.BadRequest, shipped.StatusCode);
        Assert.Contains("was not driven on stage 1 of pack", (string?)(await TestServer.Json(shipped))["error"]);
        // Nor is the pack stage 1's clear one of the pack's stage 2.
        var other = await server.Submit(p, s_packClear.Value, Boards.PackOf(Pack.Id, 2));
        Assert.Contains("not of stage 2", (string?)(await TestServer.Json(other))["error"]);
        // Sent for the shipped board of its number, the pack run is refused when it is driven again.
        var asShipped = await server.SubmitAndWait(p, s_packClear.Value);
        Assert.Equal("refused", (string?)asShipped["status"]);
        Assert.Contains("another version of stage 1", (string?)asShipped["reason"]);
        // A pack run whose level hash was edited to the shipped stage's is refused by the same check.
        var forged = Runs.Forge(s_packClear.Value, r => r.LevelHash = RunReplay.Parse(Runs.Clear).LevelHash);
        var forgedState = await server.SubmitAndWait(p, forged);
        Assert.Equal("refused", (string?)forgedState["status"]);
    }
}
