namespace TolvikSdk.Vexaril;

/// <summary>An activated configuration and the report of the variants it newly entered (which never fails).</summary>
public sealed record VexarilActivation(VexarilConfig Config, Task Reported);
