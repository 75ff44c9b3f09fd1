using System.Collections;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.UI;

/// <summary>
/// The end of a level: when the monster walks past the end it holds a moment with the level's
/// figures on screen, the monster safe from further losses, then raises `onFinished`, which the
/// scene data wires to the next scene.
/// </summary>
public sealed class LevelCleared : Component
{
    public float secondsShown = 4f;
    public SceneObject? panel;
    /// <summary>The moment begins: its sound, its look.</summary>
    public ConfiguredEvent onCleared = new();
    public ConfiguredEvent onFinished = new();
    Routine? clearedRoutine;
    // The moment's routine is made with the level, so that the monster reaching the end allocates nothing for it.
    IEnumerator holdTheMoment = null!;
    WaitForSeconds shown = null!;
    Routine spareRoutine = null!;

    public bool IsCleared => clearedRoutine is not null;

    protected override void Start()
    {
        GameFigures.BeginLevel();
        shown = new WaitForSeconds(secondsShown);
        holdTheMoment = HoldTheMoment();
        spareRoutine = FinishedRoutine();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != "Player" || clearedRoutine is not null) return;
        // A late shot or the drain must not kill a monster that has already won the street.
        other.sceneObject.GetComponent<VulkaronMeter>()?.HoldLosses();
        GameFigures.FinishLevel();
        panel?.SetActive(true);
        onCleared.Invoke();
        clearedRoutine = RestartRoutine(holdTheMoment, spareRoutine);
    }

    IEnumerator HoldTheMoment()
    {
        yield return shown;
        onFinished.Invoke();
    }
}
