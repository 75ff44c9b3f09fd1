/*
 * Exercises a pool that hands out copies of a template and takes them back for reuse. The
 * constructor sets up three bullets and steps a frame so the pool can fill. Get activates and
 * places a waiting copy or makes a new one, and Dispose deactivates it and puts it at the back of
 * the queue. Waiting copies are counted by template name.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux.Game.Tests.Core;

public class ObjectPoolTests : GameTest
{
    /// <summary>
    /// The factory's name differs from the template's on purpose: copies must come out renamed to
    /// "Bullet".
    /// </summary>
    readonly ObjectTemplate bullet = ObjectTemplate.FromFactory("Bullet", () => new SceneObject("Bullet(copy)"));
    readonly ObjectPool pool;

    public ObjectPoolTests()
    {
        pool = new SceneObject("Pool").AddComponent<ObjectPool>();
        pool.pools = [new Pool { template = bullet, size = 3 }];
        Frames(1);
    }

    [Fact]
    public void Hands_out_active_copies_at_the_asked_placement_and_grows_when_empty()
    {
        var rotation = Rotation.AboutZ(45);
        // Four are asked of a pool of three, so the last is made on demand. ToList matters: a lazy
        // query would fetch new copies at each check below.
        var taken = Enumerable.Range(0, 4).Select(i => pool.Get(bullet, new Vector3(i, 2, 0), rotation)!).ToList();

        Assert.Equal(4, taken.Distinct().Count());
        Assert.All(taken, b => Assert.True(b.activeSelf));
        Assert.All(taken, b => Assert.Equal("Bullet", b.name));
        Assert.All(taken, b => Assert.Same(pool.transform, b.transform.parent));
        Assert.Equal(new Vector3(3, 2, 0), taken[3].transform.position);
        Assert.Equal(45f, taken[3].transform.eulerAngles.Z, 3);

        foreach (var b in taken) pool.Dispose(b);
        // The extra copy stays with the pool, which now holds four instead of three.
        Assert.Equal(4, pool.CountWaiting("Bullet"));
        Assert.All(taken, b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void Returned_copies_come_back_in_the_order_they_were_returned()
    {
        var a = pool.Get(bullet, Vector3.Zero, Quaternion.Identity)!;
        var b = pool.Get(bullet, Vector3.Zero, Quaternion.Identity)!;
        pool.Dispose(b);
        pool.Dispose(a);
        var third = pool.Get(bullet, Vector3.Zero, Quaternion.Identity); // the one never handed out
        Assert.NotSame(a, third);
        Assert.NotSame(b, third);
        // b was returned before a, so it comes out first: a queue, not a stack.
        Assert.Same(b, pool.Get(bullet, Vector3.Zero, Quaternion.Identity));
        Assert.Same(a, pool.Get(bullet, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Unknown_templates_and_objects_are_refused_with_a_warning_naming_them()
    {
        var shell = ObjectTemplate.FromFactory("Shell", () => new SceneObject("Shell"));
        Assert.Null(pool.Get(shell, Vector3.Zero, Quaternion.Identity));
        Assert.True(Log.Contains("Shell.", LogLevel.Warning));

        var stranger = new SceneObject("Stranger");
        pool.Dispose(stranger);
        Assert.True(Log.Contains("Stranger.", LogLevel.Warning));
        // A refused object is left as it was, neither switched off nor destroyed.
        Assert.True(stranger.activeSelf);
        Assert.False(stranger.IsDestroyed);
    }

    [Fact]
    public void The_disposer_helper_returns_its_own_object()
    {
        var copy = pool.Get(bullet, Vector3.Zero, Quaternion.Identity)!;
        // The helper is not told which pool to use; it has to find the one its object came from.
        copy.AddComponent<PoolDisposerHelper>().DisposeMe();
        Assert.False(copy.activeSelf);
        Assert.Equal(3, pool.CountWaiting("Bullet"));
    }
}
