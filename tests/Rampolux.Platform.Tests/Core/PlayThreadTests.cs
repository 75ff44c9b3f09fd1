using System.Numerics;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Tests.Physics;

namespace Rampolux.Platform.Tests.Core;

/// <summary>A game loaded on one thread and played on another, as a window loads while its device is made.</summary>
public class PlayThreadTests : PhysicsTest
{
    [Fact]
    public void A_thread_readied_for_play_casts_into_the_world_and_walks_its_trees_without_allocating()
    {
        Floor();
        var wall = Box("wall", new Vector2(6f, 1f), new Vector2(0.5f, 2f), RigidbodyType2D.Static);
        wall.sceneObject.CreateChild("sign").AddComponent<BoxCollider2D>();
        Frames(2);
        var found = new List<BoxCollider2D>(4);
        // What play does first on the new thread: the laser's box cast meeting a wall, a look through an object's children.
        float Play()
        {
            found.Clear();
            wall.GetComponentsInChildren(found);
            return Physics2D.BoxCast(new Vector2(0f, 1f), new Vector2(0.3f, 0.3f), 0f, Vector2.UnitX, 20f, LayerMask.Everything).distance;
        }
        float onLoadingThread = Play();

        long allocated = -1;
        float onPlayThread = 0f;
        var player = new Thread(() =>
        {
            Engine.ReadyThisThread();
            long before = GC.GetAllocatedBytesForCurrentThread();
            onPlayThread = Play();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        player.Start();
        player.Join();

        Assert.Equal(5.35f, onLoadingThread, 2);   // the sign, a unit wide, stands out of the wall
        Assert.Equal(onLoadingThread, onPlayThread);
        Assert.Equal(2, found.Count);
        Assert.Equal(0, allocated);
    }
}
