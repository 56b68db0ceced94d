using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Rendering;
using Playhouse.Engine.World;
using Playhouse.Host.Assets;

namespace Playhouse.Host.Kit.Components;

/// <summary>Outlines the 2D polygon collider of its scene object with a textured line, once, when it starts.</summary>
public sealed class LineDrawer : Behaviour
{
    /// <summary>The bundle holding the line's texture and material.</summary>
    public const string TextureBundle = "mainapp/mainapp_ui_texture.abpack";

    /// <summary>The collider of its own scene object, found when the component starts.</summary>
    public PolygonCollider2D? pColider;

    /// <inheritdoc />
    protected override void OnStart()
    {
        pColider = GetComponent<PolygonCollider2D>();
        if (pColider is null)
        {
            Playhouse.Engine.Platform.Log.Warning($"LineDrawer>> no PolygonCollider2D on \"{SceneObject.Name}\"; nothing to outline");
            return;
        }

        DrawPolygonCollider(pColider, SceneObject);
    }

    /// <summary>
    /// Draws the closed outline of <paramref name="collider"/> on <paramref name="obj"/> with a new line renderer in
    /// local space (the collider's offset is not applied). The "line" texture and "Custom_Pipe" material of the UI
    /// texture bundle are applied when the bundle arrives; without them the line keeps the default material.
    /// </summary>
    /// <returns>The line renderer added to <paramref name="obj"/>.</returns>
    public static LineRenderer DrawPolygonCollider(PolygonCollider2D collider, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(obj);
        var points = collider.Points;
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = 0.035f;
        line.EndWidth = 0.035f;
        line.UseWorldSpace = false;
        line.PositionCount = points.Length + 1;

        BundleManager.Instance.LoadAsset(TextureBundle, bundle => ApplyTexture(line, bundle));

        line.TextureMode = LineTextureMode.Tile;
        line.SortingOrder = 20;
        for (var i = 0; i < points.Length; i++)
        {
            line.SetPosition(i, new Vector3(points[i].X, points[i].Y, 0f));
        }

        if (points.Length > 0)
        {
            line.SetPosition(points.Length, new Vector3(points[0].X, points[0].Y, 0f));
        }

        return line;
    }

    private static void ApplyTexture(LineRenderer line, Playhouse.Engine.Bundles.ContentBundle? bundle)
    {
        if (!line.Exists() || !bundle.Exists())
        {
            return;
        }

        var texture = bundle.LoadAsset<Texture2D>("line");
        var pipe = bundle.LoadAsset<Material>("Custom_Pipe");
        if (texture is null)
        {
            return;
        }

        var material = pipe is null ? new Material() : new Material(pipe);
        texture.WrapMode = TextureWrapMode.Repeat;
        material.SetTexture(Material.MainTextureProperty, texture);
        line.Material = material;
    }
}
