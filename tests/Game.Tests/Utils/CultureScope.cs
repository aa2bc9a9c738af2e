using System.Globalization;

namespace Game.Tests.Utils;

/// <summary>Runs the enclosed code under another current culture (per flow, so parallel tests are not affected).</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
