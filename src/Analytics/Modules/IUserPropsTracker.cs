namespace Quorvanta.Analytics.Modules;

/// <summary>A back end that takes user properties.</summary>
public interface IUserPropsTracker
{
    void SetUserProperty(string name, object value);
}
