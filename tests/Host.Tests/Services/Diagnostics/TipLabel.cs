using Playhouse.Engine.Core;

namespace Playhouse.Host.Tests.Services.Diagnostics;

/// <summary>A text label for tip templates in tests, where the UI text component is not needed.</summary>
public sealed class TipLabel : Behaviour
{
    public string text = string.Empty;
}
