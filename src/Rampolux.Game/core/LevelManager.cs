using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Core;

/// <summary>
/// The level run's progress, kept across scene loads: where the monster, start and end are, the
/// furthest checkpoint, the play count and the sorting-order counter.
/// </summary>
[ExecutionOrder(-90)]
public sealed class LevelManager : Component
{
    static LevelManager? instance;

    internal static void ForgetInstance() => instance = null;

    /// <summary>The single instance; gone with its object (a fresh engine starts without one).</summary>
    public static LevelManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public List<AudioClip> checkpointSfx = [];
    public float checkpointSfxVolume = 0.5f;
    Transform? vulkaronTransform;
    Transform? startPoint;
    Transform? endPoint;
    float lastCheckpointX = float.NegativeInfinity;
    int playCount;
    int sortingOrderCount;

    protected override void Awake()
    {
        if (Instance is { } survivor && survivor != this && SceneObject.FindComponents<LevelManager>().Length > 1)
        {
            survivor.UpdateObjectsReferences();
            // Deactivating first keeps this copy from running any later stage.
            sceneObject.SetActive(false);
            SceneObject.Destroy(sceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(sceneObject);
        instance = this;
    }

    protected override void Start() => ResetLevel();

    public void UpdateObjectsReferences()
    {
        vulkaronTransform = SceneObject.FindWithTag("Player")?.transform;
        startPoint = SceneObject.FindWithTag("Start Point")?.transform;
        endPoint = SceneObject.FindWithTag("End Point")?.transform;
    }

    public void ResetLevel()
    {
        UpdateObjectsReferences();
        lastCheckpointX = float.NegativeInfinity;
        sortingOrderCount = 0;
        playCount++;
    }

    /// <summary>The monster's progress from the start point to the end point, 0..1; 1 without a start point.</summary>
    public float GetPositionPercentage()
    {
        if (IsGone(startPoint) || IsGone(endPoint) || IsGone(vulkaronTransform)) return 1f;
        float start = startPoint!.position.X;
        float length = endPoint!.position.X - start;
        if (length == 0f) return 1f;
        return Math.Clamp((vulkaronTransform!.position.X - start) / length, 0f, 1f);
    }

    public void Restart() => SceneManager.LoadScene(SceneManager.activeScene.buildIndex);

    public void SetNewCheckpoint(float xPosition)
    {
        if (!(xPosition > lastCheckpointX)) return;
        lastCheckpointX = xPosition;
        SoundManager.Instance?.PlayOneShotSoundEffect(checkpointSfx, checkpointSfxVolume);
    }

    public float GetLastCheckpointX() => lastCheckpointX;

    public int GetPlayCount() => playCount;

    public int GetNextSortingOrder() => ++sortingOrderCount;

    static bool IsGone(Transform? reference) => reference is null || reference.sceneObject.IsDestroyed;
}
