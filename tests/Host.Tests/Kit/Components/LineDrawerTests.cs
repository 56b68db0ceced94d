/*
 * Checks that LineDrawer turns the points of a polygon collider into a closed line and later gives
 * that line its textured material. The first test supplies no bundle, so the outline must appear
 * with the default material left alone. The second writes a bundle and a manifest to the test bed
 * before drawing, then runs frames until the texture shows up, because the material arrives after
 * the call has returned.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Rendering;
using Playhouse.Engine.World;
using Playhouse.Host.Assets;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Tests.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Components;

public sealed class LineDrawerTests : IDisposable
{
    private readonly AssetTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static SceneObject Triangle()
    {
        var obj = new SceneObject("Piece");
        var collider = obj.AddComponent<PolygonCollider2D>();
        collider.Points = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)];
        // A non-zero offset makes the difference visible: a line that included it would start at
        // (5, 5) instead of (0, 0).
        collider.Offset = new Vector2(5f, 5f);
        return obj;
    }

    [Fact]
    public void Outline_IsClosed_InLocalSpace_WithoutTheOffset_AndKeepsTheDefaultMaterialWithoutTheBundle()
    {
        var obj = Triangle();
        var drawer = obj.AddComponent<LineDrawer>();
        _bed.Host.Step();
        var line = obj.GetComponent<LineRenderer>()!;
        Assert.Same(obj.GetComponent<PolygonCollider2D>(), drawer.pColider);
        // Three points give four positions, the first being repeated at the end to close the loop.
        Assert.Equal(
            [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f)],
            line.Positions);
        Assert.False(line.UseWorldSpace);
        Assert.Equal((0.035f, 0.035f), (line.StartWidth, line.EndWidth));
        Assert.Equal(LineTextureMode.Tile, line.TextureMode);
        Assert.Equal(20, line.SortingOrder);
        // Lets more than 30 frames pass, so that a material set late would be noticed too.
        _bed.RunUntil(() => _bed.Host.Loop.FrameCount > 30, 5);
        Assert.Null(line.SharedMaterial?.MainTexture);
    }

    [Fact]
    public void WhenTheBundleArrives_TheLineGetsACopyOfThePipeMaterialWithTheRepeatingTexture()
    {
        var bundle = new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "line", Type = BundleAssetType.Texture, Entry = "line.png" }, AssetTestBed.Png(4, 2))
            .AddAsset(new BundleAssetInfo { Name = "Custom_Pipe", Type = BundleAssetType.Material, Entry = "pipe.json" }, "{\"shader\":\"Custom/Pipe\"}"u8.ToArray())
            .ToArray();
        AssetTestBed.Write(_bed.Persistent, LineDrawer.TextureBundle, bundle);
        AssetTestBed.Write(_bed.Persistent, "mainapp/mainapp", AssetTestBed.ManifestBundle(("mainapp_ui_texture.abpack", [])));

        // The static call puts the line on a different object from the one that holds the
        // collider.
        var line = LineDrawer.DrawPolygonCollider(Triangle().GetComponent<PolygonCollider2D>()!, new SceneObject("Target"));
        Assert.True(_bed.RunUntil(() => line.SharedMaterial?.MainTexture is not null));
        var material = line.SharedMaterial!;
        Assert.Equal("Custom/Pipe", material.ShaderName);
        Assert.Equal(TextureWrapMode.Repeat, material.MainTexture!.WrapMode);
        var pipe = BundleManager.Instance.GetBundle(LineDrawer.TextureBundle)!.LoadAsset<Material>("Custom_Pipe");
        // The line must own a copy, or changes to its material would also reach the one held by
        // the bundle.
        Assert.NotSame(pipe, material);
    }
}
