namespace Playhouse.Startup;

/// <summary>The options the executable was started with.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    public string? PersistentRoot { get; init; }

    public string? ShippedRoot { get; init; }

    public string? CacheRoot { get; init; }

    public string? Platform { get; init; }

    public string? Language { get; init; }

    public double? MaxSeconds { get; init; }
}
