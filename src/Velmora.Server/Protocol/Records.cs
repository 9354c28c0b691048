/*
 * Defines the JSON shapes GameApi exchanges with the game. Request records are filled by its Parse
 * method, response records by its handlers, and both go through the source-generated WireJson
 * context at the end, so a new record type must be registered there. The context keeps the
 * serializer's defaults: names match case-sensitively, undeclared members are ignored, quoted
 * numbers are refused for numeric members, and unset response members are still written.
 */
using System.Text.Json.Serialization;

namespace Velmora.Server.Protocol;

// The bodies the game sends and the answers it reads, member names exactly as on the wire. Request records declare
// every member the game sends, used or not, so that a member of the wrong JSON type is refused.

internal sealed class LoginRequest
{
    /// <summary>
    /// Number and bool members are not nullable: left out they become 0 or false, but an explicit
    /// JSON null refuses the login.
    /// </summary>
    [JsonPropertyName("platform")] public int Platform { get; init; }
    [JsonPropertyName("openid")] public string? OpenId { get; init; }
    /// <summary>
    /// With country, the only member LoginAsync reads. Null here means missing or JSON null, and
    /// either is refused there.
    /// </summary>
    [JsonPropertyName("device_id")] public string? DeviceId { get; init; }
    [JsonPropertyName("token")] public string? Token { get; init; }
    [JsonPropertyName("pl_name")] public string? PlName { get; init; }
    [JsonPropertyName("pl_avatar_url")] public string? PlAvatarUrl { get; init; }
    [JsonPropertyName("adid")] public string? AdId { get; init; }
    [JsonPropertyName("country")] public string? Country { get; init; }
    [JsonPropertyName("token_for_business")] public string? TokenForBusiness { get; init; }
    [JsonPropertyName("master_pk_name")] public string? MasterPkName { get; init; }
    [JsonPropertyName("is_new")] public bool IsNew { get; init; }
}

/// <summary>
/// LoginAsync sets seven members: package_name, money, create_time, user_id, login_time, device_id
/// and country. The rest go out with their defaults, so the game still receives every member.
/// Strings and the array start empty because an unset one would otherwise be written as null.
/// </summary>
internal sealed class LoginResponse
{
    [JsonPropertyName("package_name")] public string PackageName { get; init; } = "";
    [JsonPropertyName("create_version")] public int CreateVersion { get; init; }
    [JsonPropertyName("pk_id")] public int PkId { get; init; }
    /// <summary>
    /// In yuan, converted from stored hundredths: 1250 is sent as the number 12.5. The sync request
    /// carries money as text instead.
    /// </summary>
    [JsonPropertyName("money")] public decimal Money { get; init; }
    [JsonPropertyName("create_time")] public long CreateTime { get; init; }
    [JsonPropertyName("be_invited")] public int BeInvited { get; init; }
    [JsonPropertyName("share_monty_total")] public decimal ShareMontyTotal { get; init; }
    [JsonPropertyName("user_id")] public long UserId { get; init; }
    [JsonPropertyName("extra")] public string[] Extra { get; init; } = [];
    [JsonPropertyName("invite_code")] public string InviteCode { get; init; } = "";
    [JsonPropertyName("m2s")] public int M2s { get; init; }
    [JsonPropertyName("money_today")] public decimal MoneyToday { get; init; }
    [JsonPropertyName("update_version")] public int UpdateVersion { get; init; }
    [JsonPropertyName("login_time")] public long LoginTime { get; init; }
    [JsonPropertyName("status")] public int Status { get; init; }
    [JsonPropertyName("rv_count")] public int RvCount { get; init; }
    [JsonPropertyName("adid")] public string AdId { get; init; } = "";
    [JsonPropertyName("coin_today")] public int CoinToday { get; init; }
    [JsonPropertyName("cash_shared")] public int CashShared { get; init; }
    [JsonPropertyName("ratio")] public double Ratio { get; init; }
    [JsonPropertyName("coin")] public int Coin { get; init; }
    [JsonPropertyName("device_id")] public string DeviceId { get; init; } = "";
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("country")] public string Country { get; init; } = "";
    [JsonPropertyName("share_wd_total")] public int ShareWdTotal { get; init; }
    [JsonPropertyName("share_invite_num")] public int ShareInviteNum { get; init; }
    [JsonPropertyName("avatar_url")] public string AvatarUrl { get; init; } = "";
    [JsonPropertyName("token_for_business")] public string TokenForBusiness { get; init; } = "";
    [JsonPropertyName("be_invited_code")] public string BeInvitedCode { get; init; } = "";
    [JsonPropertyName("is_bind_wechat")] public int IsBindWechat { get; init; }
    [JsonPropertyName("wd_mode")] public int WdMode { get; init; }
}

/// <summary>
/// The amounts are strings, so a bare JSON number there is refused before ParseMoney sees it.
/// </summary>
internal sealed class SynRequest
{
    [JsonPropertyName("coin")] public string? Coin { get; init; }
    [JsonPropertyName("coin_today")] public string? CoinToday { get; init; }
    /// <summary>
    /// The one member SyncAsync uses; the others are only checked for type.
    /// </summary>
    [JsonPropertyName("money")] public string? Money { get; init; }
    [JsonPropertyName("money_today")] public string? MoneyToday { get; init; }
    /// <summary>
    /// The reverse of the amounts above: a plain number is needed, and "3" in quotes is refused.
    /// </summary>
    [JsonPropertyName("rv_count")] public int RvCount { get; init; }
    [JsonPropertyName("op_type")] public int OpType { get; init; }
}

/// <summary>
/// SyncAsync sets only package_name and money; the coin figures and money_today go out as 0, not as
/// an echo of the request.
/// </summary>
internal sealed class SynResponse
{
    [JsonPropertyName("package_name")] public string PackageName { get; init; } = "";
    [JsonPropertyName("extra")] public string[] Extra { get; init; } = [];
    [JsonPropertyName("money")] public decimal Money { get; init; }
    [JsonPropertyName("money_today")] public decimal MoneyToday { get; init; }
    [JsonPropertyName("coin_today")] public int CoinToday { get; init; }
    [JsonPropertyName("coin")] public int Coin { get; init; }
}

/// <summary>
/// Body of the counter increment only; reading a counter takes its key from the query string.
/// Members left out become null, and IncrementAsync refuses a null kind.
/// </summary>
internal sealed class CacheRequest
{
    /// <summary>
    /// Text on the wire, such as "5"; IncrementAsync parses it and checks the range.
    /// </summary>
    [JsonPropertyName("val")] public string? Val { get; init; }
    [JsonPropertyName("key")] public string? Key { get; init; }
    [JsonPropertyName("kind")] public string? Kind { get; init; }
}

/// <summary>The game-info record; only parsed to check its shape, it is stored and served as uploaded.</summary>
internal sealed class GameInfo
{
    /// <summary>
    /// Checked for type only. The number must be whole and fit an int, or the upload is refused.
    /// </summary>
    [JsonPropertyName("userId")] public int UserId { get; init; }
    [JsonPropertyName("level")] public int Level { get; init; }
    /// <summary>
    /// May be missing or null. One entry with a member of the wrong type refuses the whole upload.
    /// </summary>
    [JsonPropertyName("totalPuzzle")] public List<GamePuzzle>? TotalPuzzle { get; init; }
    [JsonPropertyName("loginTime")] public int LoginTime { get; init; }
    [JsonPropertyName("targetTime")] public int TargetTime { get; init; }
    [JsonPropertyName("targetMoney")] public int TargetMoney { get; init; }
    [JsonPropertyName("speedPage")] public int SpeedPage { get; init; }
    [JsonPropertyName("interstitialAdCount")] public int InterstitialAdCount { get; init; }
    /// <summary>
    /// The capital N is part of the wire name. Spelled with a small n the member would count as
    /// undeclared: its type would go unchecked, though the stored text would still contain it.
    /// </summary>
    [JsonPropertyName("NewcomerRedEnvelope")] public int NewcomerRedEnvelope { get; init; }
}

/// <summary>
/// One entry of totalPuzzle. A missing member passes as 0, while a fraction such as 1.5 is refused.
/// </summary>
internal sealed class GamePuzzle
{
    [JsonPropertyName("index")] public int Index { get; init; }
    [JsonPropertyName("id")] public int Id { get; init; }
    [JsonPropertyName("num")] public int Num { get; init; }
}

[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(SynRequest))]
[JsonSerializable(typeof(SynResponse))]
[JsonSerializable(typeof(CacheRequest))]
[JsonSerializable(typeof(GameInfo))]
internal sealed partial class WireJson : JsonSerializerContext;
