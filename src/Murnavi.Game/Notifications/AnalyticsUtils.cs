using Murnavi.Game.Backend;

namespace Murnavi.Game.Notifications;

/// <summary>Sends an authored event when the control it is bound to is used.</summary>
public sealed class AnalyticsUtils(string eventName, string eventDescription = "")
{
    public string eventName = eventName;
    public string eventDescription = eventDescription;

    /// <summary>The flagged form: the event with its description as a parameter of value 1.</summary>
    public void SendAnalytic() => RemoteConfigManager.Instance?.LogEvent(eventName, eventDescription);

    /// <summary>The plain form: the event alone.</summary>
    public void SendSimpleAnalytic() => RemoteConfigManager.Instance?.LogEvent(eventName);
}
