using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>The shared server fixture with point-of-sale keys for clubs 1 and 2 and a mail pickup folder.</summary>
public sealed class RewardsFixture : ServerFixture
{
    public const string Club1Key = "club-one-till-key-7f3a";
    public const string Club2Key = "club-two-till-key-91bc";
    public const string ShortKey = "1234";
    public string MailDirectory { get; } = Path.Combine(Path.GetTempPath(), "zelt-tests-mail", Guid.NewGuid().ToString("n"));

    protected override void Configure(ZeltServerOptions options)
    {
        options.Configuration["Purchases:AllowSandbox"] = "true";
        options.Configuration["PointOfSale:Keys:1"] = Club1Key;
        options.Configuration["PointOfSale:Keys:2"] = Club2Key;
        options.Configuration["PointOfSale:Keys:3"] = ShortKey; // too short to be used
        options.Configuration["Mail:PickupDirectory"] = Path.Combine(MailDirectory, Guid.NewGuid().ToString("n"));
    }
}

internal static class RewardsTestData
{
    private static int s_rewards;

    /// <summary>Adds a reward to the catalogue and returns its id (the "voucherID" a claim sends).</summary>
    public static async Task<long> AddRewardAsync(this TestServer server, long? clubId, long cost, long unlockCoinsPlayed = 0,
        int validDays = 30, string? name = null)
    {
        await using var c = await server.Database.OpenAsync();
        return await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO rewards (club_id, name, summary, description, cost, unlock_coins_played, image, epos_code, valid_days, sort_order, active)
            VALUES (@clubId, @name, 'A test reward', 'A test reward', @cost, @unlockCoinsPlayed, 'gift', 'PLU-9', @validDays, 1000, 1)
            RETURNING id
            """, new { clubId, name = name ?? "Test reward " + Interlocked.Increment(ref s_rewards), cost, unlockCoinsPlayed, validDays });
    }

    public static async Task<(long coins, long dazid, long iapCount, long voucherCount)> AccountAsync(this TestServer server, long playerId)
    {
        await using var c = await server.Database.OpenAsync();
        return await c.QuerySingleAsync<(long, long, long, long)>(
            "SELECT coins, dazid, iap_count, voucher_count FROM players WHERE id = @playerId", new { playerId });
    }

    /// <summary>A second socket signed in as the same player.</summary>
    public static async Task<TestSocket> SignInAgainAsync(this TestServer server, RegisteredPlayer p)
    {
        var s = await server.ConnectDeviceAsync();
        var reply = await s.AuthAsync(p.Email, p.Password);
        Assert.Null(reply["error"]);
        return s;
    }

    public static JsonObject ErrorObject(JsonObject reply) => reply["error"]!["error"]!.AsObject();

    /// <summary>
    /// Proves that nothing else was pushed to the socket before: a marker message is pushed now, and
    /// it must be the socket's next unanswered frame.
    /// </summary>
    public static async Task AssertNothingPushedAsync(this TestServer server, long playerId, TestSocket socket)
    {
        var marker = Guid.NewGuid().ToString("n");
        var hub = (Zelt.Server.Core.IPushHub)server.Services.GetService(typeof(Zelt.Server.Core.IPushHub))!;
        await hub.PushAsync(playerId, ".ScriptMessage_Marker", new JsonObject { ["marker"] = marker });
        var next = await socket.NextUnmatchedAsync();
        Assert.Equal(".ScriptMessage_Marker", next["@class"]!.GetValue<string>());
        Assert.Equal(marker, next["data"]!["marker"]!.GetValue<string>());
    }
}

/// <summary>Signs receipts as the desktop sandbox store does, with its key (a test fixture, not a secret).</summary>
internal static class SandboxReceipts
{
    public static string PrivateKeyPem([CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "sandbox-store-key.pem"));

    public static string SignedData(string orderId, string productId, string packageName = "com.tandrel.velmora", int purchaseState = 0,
        string? accountId = null)
    {
        var data = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = packageName,
            ["productId"] = productId,
            ["purchaseTime"] = 1_781_000_000_000L,
            ["purchaseState"] = purchaseState,
            ["purchaseToken"] = "token-" + orderId,
        };
        if (accountId != null) data["obfuscatedAccountId"] = accountId;
        return data.ToJsonString();
    }

    public static string Sign(string signedData, HashAlgorithmName? hash = null, string? pem = null)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem ?? PrivateKeyPem());
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(signedData), hash ?? HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
    }

    public static string NewOrderId() => "GPA." + Guid.NewGuid().ToString("n")[..20];
}

/// <summary>The rewards tests share one server per backend and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class RewardsCollection : ICollectionFixture<RewardsFixture>
{
    public const string Name = "Rewards";
}
