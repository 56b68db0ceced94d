namespace Playhouse.Engine.Bundles;

/// <summary>An image entry of a bundle decoded ahead: RGBA8 pixels, bottom row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Pixels);
