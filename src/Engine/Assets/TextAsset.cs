using System.Text;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Assets;

/// <summary>A text or binary file taken as a whole: <see cref="Text"/> is its UTF-8 reading, <see cref="Bytes"/> its raw contents.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>Creates a text asset; <see cref="Bytes"/> are the text's UTF-8 encoding.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Creates an asset over file contents; the array is kept, not copied.</summary>
    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The contents read as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>A copy of the raw contents.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The raw contents without copying.</summary>
    public ReadOnlySpan<byte> Data => _bytes;

    /// <summary>Length of the raw contents in bytes.</summary>
    public int Length => _bytes.Length;

    /// <inheritdoc />
    public override string ToString() => Text;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _bytes = [];
        _text = string.Empty;
    }

    /// <summary>UTF-8 text of file contents without a leading byte-order mark.</summary>
    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
