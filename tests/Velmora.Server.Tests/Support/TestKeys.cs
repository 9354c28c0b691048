namespace Velmora.Server.Tests.Support;

/// <summary>A key and IV of the right shape for tests only; the game's own values live in the build settings.</summary>
public static class TestKeys
{
    public const string Key = "T3stPayloadKey16";
    public const string Iv = "0123456789012345";
    public const string IngestKey = "test-ingest-key";
    public const string OpsToken = "test-operator-token-0123456789";
}
