using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Sdk.Ads;

/// <summary>What became of one reward's call to the game's server.</summary>
public sealed record RewardCallbackOutcome(string TransactionId, string Placement, int Status, int Attempts);

/// <summary>
/// The network's server-to-server reward calls. When a rewarded video reaches its reward, a GET to the game
/// server's verification address is queued; the network's own thread sends it after its latency, over HTTP, with
/// the query string signed by the network's key (ECDSA P-256 over SHA-256, DER, Base64url): every parameter before
/// "signature" is signed, in the order sent, and "signature" is the last. A server out of reach or failing (no
/// answer, 5xx, 429) is called again later with a fresh timestamp; any other answer ends that reward's calls.
/// </summary>
sealed class RewardCallbacks : IDisposable
{
    public const string NetworkName = "velmora-sim";

    readonly RewardCallbackSettings settings;
    readonly ECDsa key;
    readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };
    readonly BlockingCollection<Pending> queue = new();
    readonly List<RewardCallbackOutcome> outcomes = new();
    readonly Thread thread;
    int unfinished;

    sealed record Pending(string Query, string TransactionId, string Placement, DateTime DueUtc, int Attempt);

    public RewardCallbacks(RewardCallbackSettings settings)
    {
        this.settings = settings;
        key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(settings.SigningKey), out _);
        thread = new Thread(Run) { IsBackground = true, Name = "ad-network reward calls" };
        thread.Start();
    }

    /// <summary>Every reward's outcome so far, oldest first.</summary>
    public IReadOnlyList<RewardCallbackOutcome> Outcomes
    {
        get { lock (outcomes) return outcomes.ToList(); }
    }

    /// <summary>Queues the call for a reward of <paramref name="adUnit"/> shown for <paramref name="userId"/>.</summary>
    public void Rewarded(string adUnit, string userId, string customData)
    {
        var transactionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var query = "ad_network=" + NetworkName
            + "&ad_unit=" + Uri.EscapeDataString(adUnit)
            + "&custom_data=" + Uri.EscapeDataString(customData)
            + "&reward_amount=1&reward_item=video"
            + "&transaction_id=" + transactionId
            + "&user_id=" + Uri.EscapeDataString(userId);
        Interlocked.Increment(ref unfinished);
        Enqueue(new Pending(query, transactionId, adUnit, DateTime.UtcNow.AddSeconds(settings.LatencySeconds), 1));
    }

    /// <summary>Blocks until every queued reward has had its last call, or <paramref name="timeout"/> passed; says which.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref unfinished) > 0)
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>The query string as sent: the signed part, then the signature over it.</summary>
    public static string Sign(ECDsa key, string keyId, string unsigned, long timestampMs)
    {
        var signed = unsigned + "&timestamp=" + timestampMs.ToString(CultureInfo.InvariantCulture) + "&key_id=" + Uri.EscapeDataString(keyId);
        var signature = key.SignData(Encoding.UTF8.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return signed + "&signature=" + Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    void Enqueue(Pending pending)
    {
        try { queue.Add(pending); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref unfinished); } // closed with the runtime
    }

    void Run()
    {
        // Calls are due in the order they were queued (one latency for all), and a retry goes to the back.
        foreach (var pending in queue.GetConsumingEnumerable())
        {
            var wait = pending.DueUtc - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var status = Send(pending);
            var retry = status is 0 or 429 or >= 500;
            if (retry && pending.Attempt < settings.Attempts)
            {
                Enqueue(pending with { DueUtc = DateTime.UtcNow.AddSeconds(settings.RetrySeconds), Attempt = pending.Attempt + 1 });
                continue;
            }
            lock (outcomes) outcomes.Add(new RewardCallbackOutcome(pending.TransactionId, pending.Placement, status, pending.Attempt));
            Interlocked.Decrement(ref unfinished);
        }
    }

    int Send(Pending pending)
    {
        var query = Sign(key, settings.KeyId, pending.Query, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        try
        {
            using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, new UriBuilder(settings.Url) { Query = query }.Uri));
            return (int)answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return 0;
        }
    }

    /// <summary>Takes no more rewards; those queued still get their calls.</summary>
    public void Dispose() => queue.CompleteAdding();
}
