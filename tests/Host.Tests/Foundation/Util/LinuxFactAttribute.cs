using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>A fact that needs Linux's /proc; skipped elsewhere.</summary>
internal sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux's /proc";
        }
    }
}
