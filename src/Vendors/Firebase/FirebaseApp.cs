using Engine;

namespace Vendors.Firebase;

/// <summary>What the dependency check found: on the desktop every dependency is present.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
}

/// <summary>Stand-in for the Firebase application: the dependency check and the default application.</summary>
public static class FirebaseApp
{
    /// <summary>True once the default application was made.</summary>
    public static bool DefaultCreated { get; private set; }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public static void CreateDefaultApplication()
    {
        DefaultCreated = true;
        Log.Info("Firebase: default application created");
    }
}
