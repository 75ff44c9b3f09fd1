using System.Numerics;
using Rampolux.Core;
using Rampolux.Enemy;
using Rampolux.Enemy.Tank;
using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Enemy;

/// <summary>The shipped tank templates under a main camera at x 0, with the level's shell pool and a monster the shells fly through.</summary>
public class TankTemplateTests : GameTest
{
    public TankTemplateTests()
    {
        GameComponents.Register();
        SceneData.LoadLayers();
        ContentLoaders.Install();
        Fixtures.MainCamera(0f);
        var pool = new SceneObject("Object Pool").AddComponent<ObjectPool>();
        pool.pools = [new Pool { template = Assets.Find<ObjectTemplate>("tank_shell"), size = 4 }];
    }

    [Theory]
    [InlineData("smart_tank", -6f, 6f)]     // cannon up to the right
    [InlineData("smart_tank", 6f, -4f)]     // up to the left
    [InlineData("armored_tank", -7f, 3f)]   // mirrored to face right
    [InlineData("armored_tank", 10f, 3f)]
    public void A_shell_from_the_tank_comes_back_to_its_launch_height_at_the_monster(string template, float tankX, float monsterX)
    {
        var monster = new SceneObject("monster") { tag = "Player" };
        monster.transform.position = new Vector3(monsterX, 0f, 0f);
        monster.AddComponent<VulkaronMeter>();
        var tank = Assets.Find<ObjectTemplate>(template)!.Instantiate(new Vector3(tankX, 0f, 0f), Quaternion.Identity);
        var attack = tank.GetComponent<TankAttack>()!;
        Vector3? launch = null;
        attack.onShot.Wire(() => launch ??= attack.firePoint!.position);
        Frames(1);
        tank.GetComponent<ActivateNearVulkaron>()!.scriptComponent!.enabled = true;   // the monster has come near

        for (int i = 0; i < 600 && launch is null; i++) Frames(1);
        Assert.True(launch is not null, "the tank should have fired within ten seconds");
        var shell = SceneObject.FindComponents<Projectile>().Single(p => p.sceneObject.activeInHierarchy).transform;

        // Follow the shell until it falls back through its launch height.
        Vector3 previous = shell.position;
        float? landedX = null;
        for (int i = 0; i < 600 && landedX is null; i++)
        {
            Frames(1);
            Vector3 now = shell.position;
            if (previous.Y >= launch.Value.Y && now.Y < launch.Value.Y)
                landedX = previous.X + (now.X - previous.X) * (previous.Y - launch.Value.Y) / (previous.Y - now.Y);
            previous = now;
        }

        Assert.True(landedX is not null, "the shell should come down");
        Assert.True(MathF.Abs(landedX!.Value - monsterX) < 0.5f, $"fired from {launch}, came down at x {landedX} for a monster at {monsterX}");
    }
}
