namespace TolvikSdk.Pelorix.Data;

/// <summary>One user-property change: the property's name and its new value.</summary>
public readonly record struct UserPropData(string Name, object? Value);
