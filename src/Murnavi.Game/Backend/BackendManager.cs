using Murnavi.Engine.Core;
namespace Murnavi.Game.Backend;

/// <summary>
/// The one gateway to the backend service. It is split into one file per concern (question pool,
/// sign-in, player data, economy, ...); every file adds to this same class.
/// </summary>
/// <remarks>Runs on the main thread only; backend callbacks are delivered there too.</remarks>
public sealed partial class BackendManager
{
    /// <summary>The gateway of this run, set by the persistent root that owns it.</summary>
    static readonly RuntimeLocal<BackendManager?> _instance = new();
    public static BackendManager? Instance { get => _instance.Value; set => _instance.Value = value; }
}
