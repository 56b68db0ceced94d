using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;
using Xunit;

namespace Playhouse.Host.Tests.Settings;

public sealed class BuildSettingsTests
{
    [Fact]
    public void Read_ASettingOfTheWrongType_IsReportedByName_AndOnlyThatSettingKeepsItsDefault()
    {
        var errors = new List<string>();
        void OnLogged(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }

        Log.MessageLogged += OnLogged;
        try
        {
            var settings = BuildSettings.Read(
                """
                { // the build's settings
                  "contentUrl": "http://content.test",
                  "storeId": 42,
                  "codeSigningPublicKey": "KEY",
                  "unknownKey": [1],
                }
                """,
                "buildsettings.json");

            Assert.Equal(("http://content.test", "KEY"), (settings.ContentUrl, settings.CodeSigningPublicKey));
            Assert.Equal(new BuildSettings().StoreId, settings.StoreId);
            var error = Assert.Single(errors);
            Assert.Contains("\"storeId\"", error, StringComparison.Ordinal);
            Assert.Contains("buildsettings.json", error, StringComparison.Ordinal);
        }
        finally
        {
            Log.MessageLogged -= OnLogged;
        }
    }
}
