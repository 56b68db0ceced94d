using Playhouse.Engine.Platform;

namespace Playhouse.Host.Content;

/// <summary>What an extraction of shipped content needs.</summary>
/// <param name="ShippedRoot">The shipped-content root (a URL inside the package on Android).</param>
/// <param name="PersistentRoot">The persistent root.</param>
/// <param name="Platform">The platform kind: Android reads the shipped root through web requests, the others as files.</param>
/// <param name="Progress">Receives the sub-app extraction's progress after each package file.</param>
/// <param name="Operation">The foreground operation, asked after each progress report.</param>
internal sealed record ExtractionRequest(string ShippedRoot, string PersistentRoot, RuntimePlatform Platform, Action<float> Progress, ContentOperation Operation)
{
    /// <summary>True on Android.</summary>
    public bool IsAndroid => Platform == RuntimePlatform.Android;

    /// <summary>True on iOS.</summary>
    public bool IsIos => Platform == RuntimePlatform.IPhonePlayer;
}
