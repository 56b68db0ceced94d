namespace Playhouse.Engine.Templates;

/// <summary>Finds the assets a template refers to by name (the containing bundle, then the built-in resources).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name assignable to <paramref name="type"/>, or null.</summary>
    object? Resolve(string name, Type type);
}
