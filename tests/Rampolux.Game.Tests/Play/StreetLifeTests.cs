using System.Numerics;
using Rampolux.Core;
using Rampolux.Destroyable;
using Rampolux.Destroyable.MiniObject;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Play;

public class StreetLifeTests : LevelPlay
{
    [Fact]
    public void Walking_the_street_and_smashing_crushes_people_and_sends_cars_flying_with_the_view_shaking_and_settling()
    {
        Open("level1");
        var shake = Find("Main Camera").GetComponent<CameraShake>()!;
        var camera = Camera.main!;
        var cars = SceneObject.FindComponents<SpriteRandomizer>().Where(r => r.name.StartsWith("Car ")).ToArray();
        Assert.True(cars.Length >= 10, $"{cars.Length} cars on the street");

        float highestWreck = 0f;
        int settled = 0;
        bool wasShaking = false;
        AfterEachFrame = () =>
        {
            foreach (var car in cars)
                if (car.deadRenderer!.sceneObject.activeInHierarchy) highestWreck = MathF.Max(highestWreck, car.deadRenderer.transform.position.Y);
            if (wasShaking && !shake.isShaking)
            {
                // The frame a shake ends leaves its last gains, 0: the view is still at once.
                Assert.Equal(Vector2.Zero, camera.ShakeOffset);
                Assert.Equal(0f, camera.ShakeRoll);
                settled++;
            }
            wasShaking = shake.isShaking;
        };

        // Smash each building on the way down, then walk on past x 60.
        foreach (var building in SceneObject.FindComponents<Building>().Where(b => b.transform.position.X < 55f).OrderBy(b => b.transform.position.X))
        {
            string name = "Buildings/" + building.name;
            WalkUpTo(name);
            SmashUntil(() => HealthOf(name).IsDead(), $"smash {building.name} until it falls");
        }
        WalkRightUntil(() => MonsterX >= 60f, "walk on past x 60");
        AfterEachFrame = null;

        Assert.True(GameFigures.DestroyedCrowd >= 10, $"{GameFigures.DestroyedCrowd} people crushed");
        Assert.True(GameFigures.DestroyedSmallObjects >= 5, $"{GameFigures.DestroyedSmallObjects} small things crushed");
        Assert.True(highestWreck > 1f, $"the wrecks rose to {highestWreck} at most");
        Assert.True(settled >= 5, $"{settled} shakes settled");
        Assert.True(GameFigures.Shakes >= settled);

        // The people left behind lie flattened where they fell: nobody on the stretch the monster
        // walked still stands (the crowd behind its starting place is out of its way).
        float start = Find("Start Flag").transform.position.X;
        var behind = SceneObject.FindComponents<Health>()
            .Where(h => h.tag == GameFigures.CrowdTag && h.transform.position.X > start && h.transform.position.X < MonsterX - 3f).ToArray();
        Assert.NotEmpty(behind);
        Assert.All(behind, h => Assert.True(h.IsDead(), $"{h.name} at {h.transform.position.X} survived"));
    }
}
