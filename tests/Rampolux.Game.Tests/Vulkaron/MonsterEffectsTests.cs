/*
 * Checks what accompanies the monster's actions: where it starts after a restart, where its cracks
 * and dust appear, and which sounds it plays. SpawnerOn adds an EffectsSpawner with known hit
 * points and plain named objects as templates, so the tests can find the results by name among the
 * scene's roots. The restart tests first run a LevelManager, which holds the checkpoint that the
 * spawner's placement follows. The sound tests count the voices that AudioSystem reports as
 * playing.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

public class MonsterEffectsTests : MonsterTest
{
    readonly SceneObject groundMark;

    public MonsterEffectsTests()
    {
        Ground(-50f, 80f);
        // Its height of 0 matches the top of the ground made above, so effects put at this height
        // lie on the floor.
        groundMark = new SceneObject("Ground Height");
        groundMark.transform.position = new Vector3(0f, 0f, 0f);
    }

    EffectsSpawner SpawnerOn(Monster monster)
    {
        var spawner = monster.obj.AddComponent<EffectsSpawner>();
        spawner.groundHeight = groundMark.transform;
        spawner.jumpHitPoint = monster.obj.CreateChild("Jump Hit Point", new Vector3(1.5f, -1f, 0f)).transform;
        // This point is half a unit above the floor for a monster centred at 1, so a smash crack
        // that keeps its point's height can be told from one put on the ground.
        spawner.smashHitPoint = monster.obj.CreateChild("Smash Hit Point", new Vector3(2f, -0.5f, 0.25f)).transform;
        spawner.crackTemplate = ObjectTemplate.FromFactory("crack", () => new SceneObject("Crack"));
        spawner.landDustTemplate = ObjectTemplate.FromFactory("dust", () => new SceneObject("Dust"));
        return spawner;
    }

    static LevelManager LevelRunWithCheckpoint(float? checkpointX)
    {
        var levelManager = new SceneObject("Level Manager").AddComponent<LevelManager>();
        Frames(1); // the first level manager starts the run
        if (checkpointX is { } x) levelManager.SetNewCheckpoint(x);
        return levelManager;
    }

    [Fact]
    public void A_restarted_monster_starts_above_the_last_checkpoint_and_falls_onto_it()
    {
        // The checkpoint has to be set before the monster's first frame, because that is when the
        // monster is placed.
        LevelRunWithCheckpoint(30f);
        var monster = BuildMonster(x: 4f);
        SpawnerOn(monster);
        Frames(1); // placed before its first frame, which starts the fall
        Assert.Equal(30f, monster.transform.position.X);
        Assert.Equal(2f, monster.transform.position.Y, 1);
        Assert.True(monster.transform.position.Y > 1.9f);

        Frames(90);
        Assert.Equal(30f, monster.transform.position.X, 3);
        // The body is two units high, so its centre rests at 1 on ground whose top is 0.
        Assert.Equal(1f, monster.transform.position.Y, 1); // standing on the ground
        Assert.False(monster.movement.IsJumping());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_checkpoint_reached_the_monster_stays_where_the_scene_put_it(bool withLevelManager)
    {
        if (withLevelManager) LevelRunWithCheckpoint(null);
        var monster = BuildMonster(x: 4f);
        // An offset this large would show plainly in the height if the spawner moved the monster.
        SpawnerOn(monster).ySpawnOffset = 7f;
        Frames(1);
        Assert.Equal(4f, monster.transform.position.X, 4);
        Assert.Equal(1f, monster.transform.position.Y, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cracks_and_dust_land_at_the_hit_points_on_the_ground_at_the_top_of_the_scene(bool facingLeft)
    {
        var monster = BuildMonster(x: 10f);
        var spawner = SpawnerOn(monster);
        if (facingLeft) Tap("leftArrow");
        Frames(5);
        float facing = facingLeft ? -1f : 1f;
        // Read after the tap, since a tap of the arrow key may also walk the monster.
        float x = monster.transform.position.X;

        spawner.SpawnCrackOnJump();
        spawner.SpawnLandDust();
        spawner.SpawnCrackOnSmash();

        var cracks = Roots("Crack");
        var dust = Assert.Single(Roots("Dust"));
        Assert.Equal(2, cracks.Length);
        Assert.Equal(new Vector3(x + facing * 1.5f, 0f, 0f), cracks[0].transform.position);
        Assert.Equal(new Vector3(x + facing * 1.5f, 0f, 0f), dust.transform.position);
        Vector3 smash = cracks[1].transform.position;
        // Hit points turn with the monster: standing at 10 and facing left, the smash point is at
        // 8 and the jump point at 8.5. The second crack is the smash's, as the calls above are in
        // that order.
        Assert.Equal(x + facing * 2f, smash.X, 4);
        Assert.Equal(monster.transform.position.Y - 0.5f, smash.Y, 4);
        Assert.All(cracks, c => Assert.Equal(Quaternion.Identity, c.transform.rotation));
    }

    /// <summary>
    /// Searches top-level objects only, so an effect left as a child of the monster, which would
    /// move with it, is not found.
    /// </summary>
    static SceneObject[] Roots(string name) =>
        SceneManager.activeScene.Roots.Where(r => r.name == name).ToArray();

    [Fact]
    public void Each_monster_sound_plays_one_clip_of_its_own_list_through_the_sound_manager()
    {
        var manager = new SceneObject("Sound Manager");
        // Kept inactive while it is put together, so the manager already has its audio source when
        // it is first enabled.
        manager.SetActive(false);
        var sounds = manager.AddComponent<SoundManager>();
        sounds.sfxAudioSource = manager.AddComponent<AudioSource>();
        manager.SetActive(true);

        var monster = new SceneObject("Vulkaron").AddComponent<SoundEffectsPlayer>();
        monster.stepSfx = [Clip("step")];
        monster.stompSfx = [Clip("stomp")];
        monster.handHitSfx = [Clip("hand hit")];
        monster.openMouthSfx = [Clip("open mouth")];
        Frames(1);

        monster.PlayStepSfx();
        monster.PlayStepSfx(); // the same clip again at once is held back
        Assert.Equal(1, AudioSystem.PlayingVoices);
        monster.PlayStompSfx();
        monster.PlayHandHitSfx();
        monster.PlayOpenMouthSfx();
        // One step voice and three new ones; the step that was held back adds nothing.
        Assert.Equal(4, AudioSystem.PlayingVoices);

        monster.stepSfx = [];
        Frames(30);
        // Counted after the wait, so a voice that ends during those frames cannot upset the
        // comparison. An empty list must add none.
        int before = AudioSystem.PlayingVoices;
        monster.PlayStepSfx();
        Assert.Equal(before, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void Without_a_sound_manager_the_monster_is_silent()
    {
        var monster = new SceneObject("Vulkaron").AddComponent<SoundEffectsPlayer>();
        monster.stepSfx = [Clip("step")];
        monster.PlayStepSfx();
        Assert.Equal(0, AudioSystem.PlayingVoices);
    }

    /// <summary>
    /// One second of silence, long enough for voices started together to be still playing when they
    /// are counted.
    /// </summary>
    static AudioClip Clip(string name) => new(name, 1, new float[AudioClip.Frequency]);
}
