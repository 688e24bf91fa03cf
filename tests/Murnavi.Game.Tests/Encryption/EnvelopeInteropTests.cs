/*
 * Proves that the envelope format can be read and written by an independent implementation, not
 * just by the code that defines it. PythonPeerFact first asks WhyUnavailable whether script,
 * interpreter and package are present, and skips the test with the reason if not. The test then
 * uses Run to pass envelopes and payloads to the script over standard input and output, with the
 * key in a temporary file.
 */
using Murnavi.Protocol.Sealing;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Game.Tests.Encryption;

/// <summary>
/// Checks the envelope against a second implementation written in Python with the `cryptography`
/// package. Skips when python3 or the package is missing.
/// </summary>
public class EnvelopeInteropTests
{
    /// <summary>
    /// Arabic letters and an emoji make the UTF-8 length differ from the character count, which
    /// exposes a side that mixes up the two.
    /// </summary>
    const string Payload = "{\"name\":\"لاعب 😀\",\"score\":57}";

    /// <summary>
    /// Returns null when no folder above the binaries holds the script, which leads to a skip and
    /// not to an error.
    /// </summary>
    static string? PeerScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Murnavi.Game.Tests", "Encryption", "envelope_peer.py");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static (int Code, byte[] Output, string Error) Run(string args, byte[] input)
    {
        var start = new ProcessStartInfo("python3", args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both output streams are drained in the background before any input is written. If they
        // were read afterwards, a full pipe could leave parent and child waiting for each other.
        var stderr = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; a peer that reads everything first would otherwise wait
        // forever.
        process.StandardInput.Close();
        // The copy has to finish before ToArray, or the output could be cut short.
        copy.Wait();
        process.WaitForExit();
        return (process.ExitCode, output.ToArray(), stderr.Result);
    }

    /// <summary>
    /// Null means the peer can run; any other result is the reason shown for the skip.
    /// </summary>
    internal static string? WhyUnavailable()
    {
        if (PeerScript() is null) return "the peer script was not found";
        try
        {
            var (code, _, error) = Run("-c \"import cryptography\"", []);
            return code == 0 ? null : "python3 has no 'cryptography' package: " + error.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable cannot be started, before
            // there is an exit code to look at.
            return "python3 is not installed";
        }
    }

    [PythonPeerFact]
    public void Independent_peer_opens_our_envelopes_and_we_open_its_envelopes()
    {
        var script = PeerScript()!;

        using var ours = Envelope.CreateKeyPair();
        // The file holds the private key while the peer opens and the public key text while it
        // seals, so it is rewritten before each change of role. The finally block deletes it
        // because it contains a private key.
        var keyFile = Path.GetTempFileName();
        try
        {
            // We seal, the peer opens.
            File.WriteAllText(keyFile, ours.ExportPkcs8PrivateKeyPem());
            // One key pair is both sender and recipient, so a single key serves both directions.
            var sealedByUs = Envelope.Seal(Payload, ours, PublicKeyText.Write(ours));
            var opened = Run($"\"{script}\" open \"{keyFile}\"", Encoding.UTF8.GetBytes(sealedByUs));
            Assert.True(opened.Code == 0, opened.Error);
            Assert.Equal(Payload, Encoding.UTF8.GetString(opened.Output));

            // The peer seals, we open.
            File.WriteAllText(keyFile, PublicKeyText.Write(ours));
            var sealedByPeer = Run($"\"{script}\" seal \"{keyFile}\"", Encoding.UTF8.GetBytes(Payload));
            Assert.True(sealedByPeer.Code == 0, sealedByPeer.Error);
            var result = Envelope.Open(Encoding.UTF8.GetString(sealedByPeer.Output), ours);
            Assert.Equal(OpenStatus.Verified, result.Status);
            Assert.Equal(Payload, result.PayloadText);

            // The peer refuses a signature that no longer matches.
            File.WriteAllText(keyFile, ours.ExportPkcs8PrivateKeyPem());
            // Only the declared length changes and the JSON stays valid, so the refusal comes from
            // the signature check. The replacement depends on the exact text without spaces; exit
            // code 2 is the peer's refusal.
            var tampered = sealedByUs.Replace("\"signed_data_length\":\"128\"", "\"signed_data_length\":\"127\"");
            Assert.Equal(2, Run($"\"{script}\" open \"{keyFile}\"", Encoding.UTF8.GetBytes(tampered)).Code);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }
}

/// <summary>A fact that skips, saying why, when the Python peer cannot run on this machine.</summary>
public sealed class PythonPeerFactAttribute : FactAttribute
{
    public PythonPeerFactAttribute()
    {
        // This runs while the attribute is constructed, before the test body, which is why the
        // body can take the script path as present. Leaving Skip unset lets the test run.
        var why = EnvelopeInteropTests.WhyUnavailable();
        if (why is not null) Skip = "Interoperability check skipped: " + why;
    }
}
