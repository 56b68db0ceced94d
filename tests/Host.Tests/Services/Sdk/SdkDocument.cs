/*
 * Produces configuration documents as JSON text from a tree of dictionaries. Make builds a fresh
 * tree, lets the caller's edit alter it and only then serialises it, so a test can change one
 * member and keep the rest. Vitial supplies single items to Make and to edits, and PhoneApps gives
 * edits typed access to the phone list. The media are only URLs here; nothing is put on a server.
 */
using System.Text.Json;
using Playhouse.Engine.Assets;

namespace Playhouse.Host.Tests.Services.Sdk;

/// <summary>Builds SDK configuration documents whose media point at a test server.</summary>
internal static class SdkDocument
{
    /// <summary>
    /// The buffer is 2 * 2 * 4 = 16 bytes: four pixels of four bytes each.
    /// </summary>
    public static readonly byte[] Png = ImageCodec.EncodePng(new byte[2 * 2 * 4], 2, 2);

    /// <summary>
    /// A document with <paramref name="vitials"/> phone items (media "/v/video{i}.mp4", "/v/image{i}.png", store id
    /// "app.v{i}", rank i, frequency 5) and <paramref name="icons"/> icons ("/m/icon{i}.png", store id "app.m{i}").
    /// </summary>
    public static string Make(string baseUrl, int vitials, int icons, Action<Dictionary<string, object?>>? edit = null)
    {
        var doc = new Dictionary<string, object?>
        {
            ["remote_config"] = new Dictionary<string, object?>
            {
                ["ADMOB_APP_ID"] = "app-1",
                ["PHONE_INTERSTITIAL_CROSS_IDS"] = "ADMOB-i1,ADMOB-i2,ADMOB-i3",
                ["PHONE_REWARDED_IDS"] = "ADMOB-r1",
                ["PAD_INTERSTITIAL_CROSS_IDS"] = "ADMOB-ti1",
                ["PAD_REWARDED_IDS"] = "ADMOB-tr1",
                ["BANNER_TIMER"] = 10,
                ["INTERSTITIAL_REWARDED_TIMER"] = 7,
            },
            ["more_games"] = new Dictionary<string, object?>
            {
                ["apps"] = Enumerable.Range(1, icons).Select(i => new Dictionary<string, object?>
                {
                    ["store_id"] = $"app.m{i}",
                    ["icon_name"] = $"icon{i}.png",
                    ["icon"] = $"{baseUrl}/m/icon{i}.png",
                }).ToArray(),
            },
            ["vitial_phone"] = new Dictionary<string, object?> { ["apps"] = Enumerable.Range(1, vitials).Select(i => Vitial(baseUrl, i)).ToArray() },
            ["vitial_tablet"] = new Dictionary<string, object?> { ["apps"] = Array.Empty<object>() },
            ["common_key"] = new Dictionary<string, object?>(),
        };
        // The edit sees the finished tree and may replace or remove any member, even with a wrong
        // type, since the values are plain objects.
        edit?.Invoke(doc);
        return JsonSerializer.Serialize(doc);
    }

    public static Dictionary<string, object?> Vitial(string baseUrl, int i) => new()
    {
        ["store_id"] = $"app.v{i}",
        ["rank"] = i,
        ["frequency"] = 5,
        ["video_download_url"] = $"{baseUrl}/v/video{i}.mp4",
        ["image_download_url"] = $"{baseUrl}/v/image{i}.png",
    };

    /// <summary>
    /// Returns the live array, so changing an item changes the document. The casts hold while apps
    /// is an array of these dictionaries, as Make creates it; another type throws.
    /// </summary>
    public static Dictionary<string, object?>[] PhoneApps(Dictionary<string, object?> doc) =>
        (Dictionary<string, object?>[])((Dictionary<string, object?>)doc["vitial_phone"]!)["apps"]!;
}
