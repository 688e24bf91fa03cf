namespace Murnavi.Game.Platform;

/// <summary>
/// Links that open the game (invitation links): the one the game was started with, and those that
/// arrive while it runs. <see cref="LinkOpened"/> is raised on the main thread.
/// </summary>
public interface IDeepLinks
{
    /// <summary>The link the game was started with; empty when none.</summary>
    string CurrentLink { get; }

    event Action<string>? LinkOpened;
}
