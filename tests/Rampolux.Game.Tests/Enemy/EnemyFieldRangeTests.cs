/*
 * Feeds small YAML scenes with one bad enemy setting each to SceneData.ParseScene and checks the
 * ContentException that comes back. The cases cover numbers outside their range and components
 * that lack a partner on the same object. Each case pairs its text with the line to be blamed and
 * the reason, so adding or removing a line in a shared prefix shifts the expected numbers.
 */
using Rampolux.Platform;
using Rampolux.Platform.Data;

namespace Rampolux.Game.Tests.Enemy;

/// <summary>Enemy numbers a level designer gets wrong are refused where they were written.</summary>
public class EnemyFieldRangeTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the component types are registered before any
    /// scene that names them is parsed.
    /// </summary>
    public EnemyFieldRangeTests() => GameComponents.Register();

    // An object whose last component's fields start on line 7.
    const string Gunship = "objects:\n  - name: Gunship\n    components:\n      - type: Rigidbody2D\n      - type: HelicopterAttack\n      - type: SmartHelicopterController\n";
    const string Chopper = "objects:\n  - name: Chopper\n    components:\n      - type: Rigidbody2D\n      - type: HelicopterAttack\n      - type: HelicopterController\n";

    public static TheoryData<string, int, string> OutOfRange => new()
    {
        { Gunship + "        maxHeightPercentage: 1.2\n", 7, "'maxHeightPercentage' is 1.2; it must lie between 0 and 1" },
        { Gunship + "        minDistance: 3\n        projectilesPerBatch: -1\n", 8, "'projectilesPerBatch' is -1; it must be 0 or more" },
        { Chopper + "        rangeSensibility: -0.5\n", 7, "'rangeSensibility' is -0.5; it must be 0 or more" },
        { "objects:\n  - name: Gun\n    components:\n      - type: TankAttack\n        secondsBetweenShots: -1\n", 5, "'secondsBetweenShots' is -1; it must be 0 or more" },
        { "objects:\n  - name: Turret\n    components:\n      - {type: TankCannon, rotationSpeed: -60}\n", 4, "'rotationSpeed' is -60; it must be 0 or more" },
        { "objects:\n  - name: Tank\n    components:\n      - type: ArmoredTankController\n", 4, "ArmoredTankController needs an Animator on the same object 'Tank'" },
        { "objects:\n  - name: Chopper\n    components:\n      - type: HelicopterController\n", 4, "HelicopterController needs a HelicopterAttack on the same object 'Chopper'" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_enemy_value_out_of_its_range_is_refused_at_its_file_and_line(string yaml, int line, string why)
    {
        var problem = Assert.Throws<ContentException>(() => SceneData.ParseScene(yaml, "scenes/street.yaml"));
        Assert.Equal(("scenes/street.yaml", line), (problem.File, problem.Line));
        Assert.Contains(why, problem.Problem);
    }
}
