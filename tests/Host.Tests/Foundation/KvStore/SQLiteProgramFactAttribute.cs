using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

/// <summary>A fact that needs Debian's sqlite3 program; skipped, saying so, where it is not installed.</summary>
public sealed class SQLiteProgramFactAttribute : FactAttribute
{
    public const string ProgramPath = "/usr/bin/sqlite3";

    public SQLiteProgramFactAttribute()
    {
        if (!File.Exists(ProgramPath))
        {
            Skip = ProgramPath + " is not installed (Debian package sqlite3); this check of the file with another reader was not run.";
        }
    }
}
