namespace Playhouse.Engine.Assets;

/// <summary>Decoder output: interleaved float samples and their format.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency);
