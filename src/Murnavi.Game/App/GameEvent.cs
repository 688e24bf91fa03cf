namespace Murnavi.Game.App;

/// <summary>
/// An event record with a list of listeners. <see cref="Raise"/> calls them from the last
/// subscribed to the first; a listener subscribed twice is kept once; removing one that is not
/// there does nothing. A listener may remove itself or others while the event is being raised.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void RegisterListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void UnregisterListener(Action listener) => _listeners.Remove(listener);

    public void Raise()
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i >= _listeners.Count) continue;
            _listeners[i]();
        }
    }
}
