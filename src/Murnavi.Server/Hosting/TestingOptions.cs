namespace Murnavi.Server.Hosting;

public sealed class TestingOptions
{
    /// <summary>
    /// Serves POST /api/v1/test/clock, which moves the server's clock forwards. Off by default and
    /// refused on any address but loopback: never on in a deployment.
    /// </summary>
    public bool TestClock { get; set; }
}
