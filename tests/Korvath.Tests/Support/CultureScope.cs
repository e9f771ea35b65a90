using System.Globalization;

namespace Korvath.Tests.Support;

/// <summary>Sets the current culture for the length of a test, so number texts do not depend on the machine.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
