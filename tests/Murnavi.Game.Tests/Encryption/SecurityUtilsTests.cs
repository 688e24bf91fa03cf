/*
 * Checks the envelopes SecurityUtils makes and opens: sealed for the device itself, sealed for the
 * backend, and sealed by the backend for the device. Decrypt answers a failure with the empty text
 * and a log line instead of an exception, so the tests capture the log and check both. The backend
 * key is static state; the constructor sets it again before each test because one test blanks it.
 */
using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Sealing;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Murnavi.Game.Tests.Encryption;

public class SecurityUtilsTests
{
    /// <summary>
    /// The whole key pair stays here so the tests can also play the backend, opening and sealing
    /// with its private half.
    /// </summary>
    static readonly System.Security.Cryptography.RSA Backend = Envelope.CreateKeyPair();

    public SecurityUtilsTests() => SecurityUtils.BackendPublicKey = PublicKeyText.Write(Backend);

    /// <summary>
    /// Replaces one member and leaves the rest as sealed, with nothing signed again.
    /// </summary>
    static string Change(string envelope, string member, string value)
    {
        var obj = JsonNode.Parse(envelope)!.AsObject();
        obj[member] = value;
        return obj.ToJsonString();
    }

    /// <summary>
    /// Covers the empty text, Arabic, and characters that take two UTF-16 units each.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("سؤال: فاكهة تصلح للعصير؟ برتقال، تفاح")]
    [InlineData("{\"questions\":[1,2,3],\"note\":\"𝄞😀\"}")]
    public void Local_seal_opens_to_the_same_text(string text)
    {
        using var log = LogCapture.Start();
        Assert.Equal(text, SecurityUtils.Decrypt(SecurityUtils.EncryptLocal(text)));
        Assert.Contains("The data was verified.", log.Texts);
    }

    [Fact]
    public void Changed_signed_length_opens_to_empty_text_with_the_mismatch_line()
    {
        var envelope = SecurityUtils.EncryptLocal("pool");
        var m = JsonDocument.Parse(envelope).RootElement.GetProperty("signed_data_length").GetString()!;
        using var log = LogCapture.Start();
        // Lengths are stored as text, so the value is parsed, raised by one and written back, for
        // example 128 to 129.
        Assert.Equal("", SecurityUtils.Decrypt(Change(envelope, "signed_data_length", (int.Parse(m) + 1).ToString())));
        Assert.Contains("The data does not match the signature", log.Texts);
    }

    [Fact]
    public void Envelope_for_the_backend_does_not_open_on_the_device_but_opens_at_the_backend()
    {
        var envelope = SecurityUtils.Encrypt("{\"amount\":10}");
        using (var log = LogCapture.Start())
        {
            // Even the device that made this envelope cannot open it, because it is sealed to the
            // backend's key.
            Assert.Equal("", SecurityUtils.Decrypt(envelope));
            Assert.NotEmpty(log.Lines);
        }
        var atBackend = BackendSeal.OpenFromClient(envelope, Backend);
        Assert.True(atBackend.Verified);
        Assert.Equal("{\"amount\":10}", atBackend.PayloadText);
        // The sender's public key travels in the envelope, which is how the backend learns whose
        // it is.
        Assert.Equal(SecurityUtils.transmitter.publicKey, atBackend.SenderPublicKey);
    }

    [Fact]
    public void Answers_sealed_by_the_backend_open_and_strangers_are_refused()
    {
        var answer = BackendSeal.SealForClient("{\"Parts\":\"{}\"}", SecurityUtils.receiver.publicKey, Backend);
        Assert.Equal("{\"Parts\":\"{}\"}", SecurityUtils.Decrypt(answer));

        using var stranger = Envelope.CreateKeyPair();
        // Addressed to the right receiver key, so the unknown sender is the only reason left to
        // refuse it.
        var forged = Envelope.Seal("{\"Parts\":\"forged\"}", stranger, SecurityUtils.receiver.publicKey);
        using var log = LogCapture.Start();
        Assert.Equal("", SecurityUtils.Decrypt(forged));
        Assert.Contains("The data was sealed by an unknown sender", log.Texts);
    }

    /// <summary>
    /// An empty text, a text that is not JSON, and an envelope with a length that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("{\"message\":\"AA==\",\"iv\":\"AA==\",\"transmiter_public_key\":\"{}\",\"encryption_data_length\":\"x\",\"signed_data_length\":\"1\"}")]
    public void Unopenable_texts_give_the_empty_text(string text)
    {
        using var log = LogCapture.Start();
        Assert.Equal("", SecurityUtils.Decrypt(text));
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Sealing_without_a_backend_key_yields_the_empty_text()
    {
        // The setter takes an empty key, but throws on a key text that has an exponent and no
        // modulus, as the last check shows.
        SecurityUtils.BackendPublicKey = "";
        using var log = LogCapture.Start();
        Assert.Equal("", SecurityUtils.Encrypt("{}"));
        // The package level reports the missing key with null, where Encrypt gives the empty text.
        Assert.Null(SecurityUtils.transmitter.EncryptPackage("{}", ""));
        Assert.Contains("The data was not signed or verified", log.Texts);
        Assert.Throws<FormatException>(() => SecurityUtils.BackendPublicKey = "{\"Exponent\":1}");
    }

    [Fact]
    public void Envelope_sizes_and_members_follow_the_record()
    {
        var e = JsonDocument.Parse(SecurityUtils.EncryptLocal(new string('x', 15))).RootElement;
        Assert.Equal("144", e.GetProperty("encryption_data_length").GetString());
        Assert.Equal("128", e.GetProperty("signed_data_length").GetString());
        Assert.Equal(SecurityUtils.transmitter.publicKey, e.GetProperty("transmiter_public_key").GetString());
        Assert.Equal(204, SecurityUtils.receiver.publicKey.Length);
        var package = SecurityUtils.transmitter.EncryptPackage("", SecurityUtils.receiver.publicKey)!;
        // An empty text still fills 144 bytes, the same as the 15 letters above, and the package
        // is 128 bytes longer: 272 in all.
        Assert.Equal(144 + 128, package.Length);
    }
}
