/*
 * Tests how BuildSettings.Read turns JSON text into settings. One test gives a setting a value of
 * the wrong type and watches Log.MessageLogged for the error. The other gives each writable
 * property its own value and reads all of them back through reflection.
 */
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
                // The list is not thread-safe, and a log message can be raised on a thread other
                // than the test's.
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
            // Exactly one error means that the JSON comment, the trailing comma and the unknown
            // key must pass without an error of their own.
            var error = Assert.Single(errors);
            Assert.Contains("\"storeId\"", error, StringComparison.Ordinal);
            Assert.Contains("buildsettings.json", error, StringComparison.Ordinal);
        }
        finally
        {
            Log.MessageLogged -= OnLogged;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Read_EverySettingByItsName_InAnyCase(bool upperCase)
    {
        // Reflection picks up new writable properties unasked; one that is neither int nor string
        // needs its own case here and below.
        var properties = typeof(BuildSettings).GetProperties().Where(p => p.CanWrite).ToList();
        var members = properties.Select((p, i) =>
        {
            var name = upperCase ? p.Name.ToUpperInvariant() : char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
            // Values carry the index, such as 102 or "v2", so two swapped settings of one type
            // would show.
            var value = p.PropertyType == typeof(int) ? (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"\"v{i}\"";
            return $"\"{name}\": {value}";
        });

        var settings = BuildSettings.Read("{" + string.Join(",", members) + "}", "buildsettings.json");

        for (var i = 0; i < properties.Count; i++)
        {
            object expected = properties[i].PropertyType == typeof(int) ? 100 + i : "v" + i;
            Assert.Equal(expected, properties[i].GetValue(settings));
        }
    }
}
