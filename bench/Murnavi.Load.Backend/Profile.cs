/*
 * Measures single operations behind a sealed currency call by calling the server's services and
 * the crypto directly, without HTTP. RunAsync takes the services from an app that is already
 * built, signs in one player, and hands each operation to Rate, which times it and prints
 * operations per second. Steps meant for several threads go through Parallel, which splits the
 * count over the workers. The steps run one after another, so they don't compete with each other.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Core;
using Murnavi.Server.Security;
using System.Diagnostics;
using System.Security.Cryptography;

/// <summary>Times the parts of a sealed currency call in-process, to show where the time goes.</summary>
internal static class Profile
{
    /// <summary>
    /// Divides the 15000 and 30000 used below evenly, so Parallel runs the full count that Rate
    /// divides by: 30000 / 15 is 2000 per worker.
    /// </summary>
    private const int Threads = 15;

    public static async Task<int> RunAsync(WebApplication app, string serverKey)
    {
        var currencies = app.Services.GetRequiredService<CurrencyService>();
        var accounts = app.Services.GetRequiredService<AccountService>();
        var sessions = app.Services.GetRequiredService<SessionService>();
        var key = app.Services.GetRequiredService<ServerKeys>().Key;
        var player = await accounts.SignInWithDeviceAsync(new DeviceSignInRequest("profile", "t"));

        await Rate("currency change, one at a time", 2000, async n => { for (var i = 0; i < n; i++) await currencies.AddAsync(player.AccountId, new CurrencyChange("TK", 1)); });
        // Starts all n changes before awaiting any, so many are pending on the same account
        // together, unlike the loop above.
        await Rate("currency change, all at once (group commit)", 5000, n =>
            Task.WhenAll(Enumerable.Range(0, n).Select(_ => currencies.AddAsync(player.AccountId, new CurrencyChange("TK", 1)))));
        await Rate($"session check, {Threads} threads", 30000, n => Parallel(n, () => sessions.AuthenticateAsync(player.SessionTicket).GetAwaiter().GetResult()));

        var envelope = Envelope.Seal("{\"CurrencyCode\":\"TK\",\"Amount\":1}", Envelope.CreateKeyPair(), serverKey);
        await Rate("envelope open, 1 thread", 1000, n => { for (var i = 0; i < n; i++) BackendSeal.OpenFromClient(envelope, key); return Task.CompletedTask; });
        await Rate($"envelope open, {Threads} threads", 15000, n => Parallel(n, () => BackendSeal.OpenFromClient(envelope, key)));

        // The pieces of an opening: the sender key is imported afresh for every envelope.
        var sender = Envelope.CreateKeyPair();
        var senderText = PublicKeyText.Write(sender);
        // Done once, outside the timing, so the step below measures only the private-key
        // decryption.
        var wrapped = key.Encrypt(new byte[32], RSAEncryptionPadding.OaepSHA1);
        var data = new byte[40];
        var signature = sender.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        await Rate($"RSA-OAEP unwrap, {Threads} threads", 30000, n => Parallel(n, () => key.Decrypt(wrapped, RSAEncryptionPadding.OaepSHA1)));
        await Rate($"sender key import, {Threads} threads", 15000, n => Parallel(n, () => PublicKeyText.Import(senderText).Dispose()));
        await Rate($"signature check with an imported key, {Threads} threads", 30000,
            n => Parallel(n, () => sender.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));
        return 0;
    }

    /// <summary>
    /// Integer division drops a remainder, so n should be a multiple of Threads.
    /// </summary>
    private static Task Parallel(int n, Action work) =>
        Task.WhenAll(Enumerable.Range(0, Threads).Select(_ => Task.Run(() => { for (var i = 0; i < n / Threads; i++) work(); })));

    /// <summary>
    /// Trusts work to perform exactly n operations: 2000 in 0.5 s prints 4000/s.
    /// </summary>
    private static async Task Rate(string what, int n, Func<int, Task> work)
    {
        var clock = Stopwatch.StartNew();
        await work(n);
        Console.WriteLine($"{what}: {n / clock.Elapsed.TotalSeconds:F0}/s");
    }
}
