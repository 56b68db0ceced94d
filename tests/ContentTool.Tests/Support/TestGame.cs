using Playhouse.Engine.Core;
using Playhouse.Engine.Templates;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>A game component of the test module: what templates of the authoring tests may name and set.</summary>
public sealed class TestGame : Behaviour
{
    public float speed = 1f;

    [Serialized]
    private int _lives = 3;

    public string Title { get; set; } = string.Empty;

    public int Lives => _lives;
}
