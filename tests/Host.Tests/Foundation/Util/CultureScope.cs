using System.Globalization;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>Sets the current culture for the test (the host runs as "en-US"), and puts the previous one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name = "en-US") => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
