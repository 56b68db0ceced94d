/*
 * Proves that Util.ClearMemory lets an unreachable texture be collected, watched through a weak
 * reference.
 */
using System.Runtime.CompilerServices;
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class MemoryTests
{
    [Fact]
    public void ClearMemory_ReleasesUnreachableAssets()
    {
        var weak = LoseATexture();

        Util.ClearMemory();

        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Inlined, the texture's reference could linger in the test's own frame and keep it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoseATexture() => new(new Texture2D(512, 512));
}
