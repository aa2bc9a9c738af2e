namespace Services.AppSession;

/// <summary>Counts the application's sessions and remembers when this one started and the last one quit.</summary>
public interface IAppSessionService
{
    void Bootstrap();

    DateTime GetLastSessionQuitTime();

    int GetSessionNumber();

    DateTime GetSessionStartTime();
}
