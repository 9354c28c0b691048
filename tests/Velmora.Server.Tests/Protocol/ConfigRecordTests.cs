/*
 * Checks how the server serves its JSON record files: by lower-case path, without a session, with
 * a version folder taking precedence over the shared files. RecordFolder builds the files once for
 * the class, and xUnit hands it to ConfigRecordTests together with the SQLite backend. Each test
 * then gets a server that reads from that folder. The folder outlives those servers, so a file
 * written by one test stays there for the tests that run later.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Protocol;

/// <summary>A temporary record folder: every record at the top, a few overridden for version 103.</summary>
public sealed class RecordFolder : IDisposable
{
    public static readonly string[] Files =
        ["LevelConfig", "PigRewardConfig", "PuzzleRewardConfig", "TurnTableConfig", "WithdrawConfig", "RedPackRewardConfig", "EventLineConfig"];

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why Write spells out the full
    /// name.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("velmora-records-").FullName;

    public RecordFolder()
    {
        foreach (var file in Files) Write(file + ".json", $$"""{"record":"{{file}}","note":"红包","version":"shared"}""");
        Write("103/LevelConfig.json", """{"record":"LevelConfig","version":"103"}""");
        // The folder exists and holds a record, so the refusal of version "broken" further down is
        // about the version code and not about a missing file.
        Write("broken/WithdrawConfig.json", "{}");
    }

    public void Write(string relative, string text)
    {
        var path = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

public sealed class ConfigRecordTests(RecordFolder records, SqliteBackend backend)
    : IClassFixture<RecordFolder>, IClassFixture<SqliteBackend>, IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(backend, configFolder: records.Path);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("levelconfig", "LevelConfig")]
    [InlineData("pigrewardconfig", "PigRewardConfig")]
    [InlineData("puzzlerewardconfig", "PuzzleRewardConfig")]
    [InlineData("turntableconfig", "TurnTableConfig")]
    [InlineData("withdrawconfig", "WithdrawConfig")]
    [InlineData("redpackrewardconfig", "RedPackRewardConfig")]
    [InlineData("eventlineconfig", "EventLineConfig")]
    public async Task Each_record_path_serves_its_file_in_the_clear_without_a_session(string path, string file)
    {
        var answer = await _server.NewClient().GetConfigAsync(path, "103");

        Assert.True(answer.Ok, answer.Message);
        // Only LevelConfig has a file under 103; the other six fall back to the shared one at the
        // top.
        var expected = path == "levelconfig"
            ? """{"record":"LevelConfig","version":"103"}"""
            : $$"""{"record":"{{file}}","note":"红包","version":"shared"}""";
        // DeepEquals ignores whitespace and property order, so the content has to match but not
        // the exact text.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(answer.Data.GetRawText())), answer.Text);
    }

    /// <summary>
    /// 103 has its own LevelConfig, 104 has no folder, and a null or empty version also gets the
    /// shared record.
    /// </summary>
    [Theory]
    [InlineData("103", "103")]
    [InlineData("104", "shared")]
    [InlineData(null, "shared")]
    [InlineData("", "shared")]
    public async Task A_version_folder_overrides_only_the_records_it_holds(string? version, string served)
    {
        var answer = await _server.NewClient().GetConfigAsync("levelconfig", version);

        Assert.Equal(served, answer.Data.GetProperty("version").GetString());
    }

    /// <summary>
    /// A malformed version is a 400 and an unknown record a 404. Record paths are case-sensitive:
    /// LevelConfig is refused although levelconfig is served.
    /// </summary>
    [Theory]
    [InlineData("levelconfig", "1.0.3", 400)]
    [InlineData("levelconfig", "..%2F103", 400)]
    [InlineData("withdrawconfig", "broken", 400)]
    [InlineData("LevelConfig", "103", 404)]
    [InlineData("secrets", "103", 404)]
    public async Task Unknown_records_and_bad_version_codes_are_refused(string path, string version, int code)
    {
        var answer = await _server.NewClient().GetConfigAsync(path, version);

        Assert.Equal(code, answer.Code);
        Assert.NotEmpty(answer.Message);
        Assert.Equal(JsonValueKind.Null, answer.Data.ValueKind);
    }

    [Fact]
    public async Task A_missing_or_broken_file_is_an_error_envelope_not_a_broken_answer()
    {
        // A second server on an empty folder, where neither a version file nor a shared one can be
        // found.
        await using var server = await TestServer.StartAsync(backend, configFolder: Directory.CreateTempSubdirectory().FullName);
        var missing = await server.NewClient().GetConfigAsync("levelconfig", "103");
        // Written while the server is already running. Version 205 is used by no other test here,
        // so the cut-off JSON disturbs none of them. The 500 also shows that a broken override
        // does not fall back to the shared record.
        records.Write("205/TurnTableConfig.json", "{\"Spin\":");
        var broken = await _server.NewClient().GetConfigAsync("turntableconfig", "205");

        Assert.Equal(404, missing.Code);
        Assert.Equal(500, broken.Code);
    }
}
