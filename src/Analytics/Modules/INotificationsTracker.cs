namespace Quorvanta.Analytics.Modules;

/// <summary>A back end that takes notification reports; the core keeps a list of them but sends them nothing yet.</summary>
public interface INotificationsTracker
{
}
