using Murnavi.Protocol.Sealing;

namespace Murnavi.Platform.Backend;

/// <summary>
/// The deployment's settings for the backend: where the server is, the title id the device
/// sign-in sends and the server's public key in the public-key text form.
/// </summary>
public sealed record BackendSettings
{
    public required Uri ServerAddress { get; init; }
    public string TitleId { get; init; } = "murnavi";
    public string ServerPublicKey { get; init; } = "";
    /// <summary>How long one request may take before it counts as a connection error.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Refuses settings the game cannot talk to a server with, naming every problem.</summary>
    public void Validate()
    {
        var problems = new List<string>();
        if (!ServerAddress.IsAbsoluteUri || (ServerAddress.Scheme != Uri.UriSchemeHttp && ServerAddress.Scheme != Uri.UriSchemeHttps))
            problems.Add($"The server address must be an http or https address (got '{ServerAddress}').");
        if (string.IsNullOrWhiteSpace(TitleId)) problems.Add("The title id must be set.");
        if (ServerPublicKey.Length > 0 && !PublicKeyText.TryRead(ServerPublicKey, out _, out var error))
            problems.Add("The server public key is not a public-key text: " + error);
        if (problems.Count > 0) throw new InvalidOperationException("Invalid backend settings: " + string.Join(" ", problems));
    }
}
