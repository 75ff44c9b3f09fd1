using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests;

/// <summary>Small pieces of level built in code.</summary>
public static class Fixtures
{
    /// <summary>An object with a box collider at a position; with a body type it also gets a rigid body (kinematic ones float).</summary>
    public static SceneObject Box(string name, Vector2 position, Vector2? size = null, RigidbodyType2D? body = null, bool trigger = false, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { tag = tag };
        obj.transform.position = new Vector3(position, 0f);
        if (body is { } type)
        {
            var rb = obj.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.gravityScale = 0f;
        }
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = size ?? Vector2.One;
        box.isTrigger = trigger;
        return obj;
    }

    /// <summary>The monster as the level's other components see it: tagged "Player", with its meter and a solid box.</summary>
    public static VulkaronMeter Monster(Vector2 position, float startingMeterPercentage = 0.5f)
    {
        var obj = Box("monster", position, new Vector2(2f, 2f), RigidbodyType2D.Kinematic, tag: "Player");
        var meter = obj.AddComponent<VulkaronMeter>();
        meter.startingMeterPercentage = startingMeterPercentage;
        return meter;
    }

    /// <summary>The main camera with its offset camera, at an x, on the 960x540 reference screen: it sees x ±8.89 around it.</summary>
    public static Camera MainCamera(float x)
    {
        (Screen.width, Screen.height) = (960, 540);
        using (Engine.Batch())
        {
            var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            obj.transform.position = new Vector3(x, 0f, -10f);
            var camera = obj.AddComponent<Camera>();
            obj.AddComponent<OffsetCamera>();
            return camera;
        }
    }

    /// <summary>Moves a body to a place at the next physics step (a teleport, as pooled and placed objects do).</summary>
    public static void Place(SceneObject obj, Vector2 position) => obj.GetComponent<Rigidbody2D>()!.position = position;

    /// <summary>An animator whose controller only declares bool parameters.</summary>
    public static Animator AnimatorWithBools(SceneObject on, params string[] bools)
    {
        var animator = on.AddComponent<Animator>();
        string parameters = string.Join(", ", bools.Select(b => $"{b}: bool"));
        animator.runtimeAnimatorController = AnimatorControllers.Parse("test", $$"""
            parameters: { {{parameters}} }
            states:
              Idle: {}
            """);
        return animator;
    }

    public static Sprite Sprite(string name) => new(name, 2, 2, 100f, new Vector2(0.5f, 0.5f), new byte[2 * 2 * 4]);

    /// <summary>A short silent clip, loaded.</summary>
    public static AudioClip Clip(string name, float seconds = 0.1f) => new(name, 1, new float[(int)(seconds * AudioClip.Frequency)]);

    /// <summary>A sound manager object with its music and effect sources, created as a scene creates it.</summary>
    public static SoundManager NewSoundManager(AudioClip? music = null, float volume = 1f, bool intro = false, float start = 0f, float end = 0f)
    {
        using (Engine.Batch())
        {
            var obj = new SceneObject("Sound Manager");
            var musicSource = obj.CreateChild("Music").AddComponent<AudioSource>();
            musicSource.playOnAwake = false;
            var sfxSource = obj.CreateChild("Effects").AddComponent<AudioSource>();
            sfxSource.playOnAwake = false;
            var manager = obj.AddComponent<SoundManager>();
            manager.musicAudioSource = musicSource;
            manager.sfxAudioSource = sfxSource;
            manager.backgroundMusic = music;
            manager.musicVolume = volume;
            manager.hasIntro = intro;
            manager.startLoopTime = start;
            manager.endLoopTime = end;
            return manager;
        }
    }

    /// <summary>Plays a round once, to make what its first time makes, then counts the bytes the next rounds allocate.</summary>
    public static long AllocatedByRepeating(Action round, int rounds)
    {
        round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++) round();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
