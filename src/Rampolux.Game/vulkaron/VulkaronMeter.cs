/*
 * Keeps a single amount, capped at fullMeter, and derives the phase from its ratio to that
 * maximum. Update picks the Danger or Normal phase and applies the drain through ApplyDelta, which
 * scales losses, clamps the amount and raises onZero and onFull. At the activation ratio Update
 * starts the ZarnPhase routine, which then owns the phase until it exits. That routine runs a
 * ZarnTransition up and later down, and each step stores the percentage and passes it to the
 * registered callbacks. Start has to run before the first Update, since it makes the routine
 * objects that Update uses.
 */
using System.Collections;
using Rampolux.Platform;

namespace Rampolux.Vulkaron;

/// <summary>
/// The monster's single resource: life and score at once. It drains once the flags switch the drain
/// on, pays out for destruction, and a full meter runs the timed Zarn phase.
/// </summary>
public sealed class VulkaronMeter : Component
{
    public enum Phases { Danger = 0, Normal = 1, Zarn = 2 }

    [Above(0)] public float fullMeter = 100f;
    [Range(0, 1)] public float startingMeterPercentage = 0.5f;
    public ConfiguredEvent onZero = new();
    public ConfiguredEvent onFull = new();
    [Min(0)] public float decreaseSpeed = 5f;
    bool shouldApplyDecreaseSpeed;
    Phases currentPhase = Phases.Normal;
    /// <summary>
    /// Scales every loss that goes through ApplyDelta, not just the drain; gains are left alone.
    /// </summary>
    float decreaseMultiplier = 1f;
    [Range(0, 1)] public float dangerPhaseThresholdPercentage = 0.2f;
    [Min(0)] public float dangerPhaseDecreaseMultiplier = 0.5f;
    [Range(0, 1)] public float zarnPhaseActivationPercentage = 1f;
    [Min(0)] public float zarnPhaseDuration = 10f;
    [Above(0)] public float zarnPhaseTransitionDuration = 2f;
    [Range(0, 1)] public float zarnPhaseReturnPercentage = 0.6f;
    float zarnTransitionPercentage;
    // Everything with a Zarn look registers while a camera sees it: room for a crowded view.
    const int ZarnListenersInView = 256;
    readonly CallbackList onZarnEnter = new(ZarnListenersInView);
    readonly CallbackList onZarnExit = new(ZarnListenersInView);
    readonly CallbackList<float> onZarnTransition = new(ZarnListenersInView);
    float meter;
    bool lossesHeld;

    WaitForSeconds? holdWait;
    // A Zarn phase comes again and again: its steps and routines are made once, with the monster.
    ZarnPhase? zarnPhase;
    Routine? zarnRoutine;

    public float Meter => meter;
    public Phases CurrentPhase => currentPhase;

    protected override void Start()
    {
        meter = startingMeterPercentage * fullMeter;
        // Made once, so the hold keeps the zarnPhaseDuration read here, while the transition
        // duration is read again at each transition.
        holdWait = new WaitForSeconds(zarnPhaseDuration);
        zarnPhase = new ZarnPhase(this);
        zarnRoutine = FinishedRoutine();
    }

    protected override void Update()
    {
        // During Zarn the routine alone changes the phase; going on would let the ratio overwrite
        // it, and the drain is skipped too.
        if (currentPhase == Phases.Zarn) return;

        float ratio = meter / fullMeter;
        // Tested before the Zarn threshold, so Danger wins if the two overlap. With the defaults a
        // meter of 20 out of 100 gives 0.2, which is already Danger, and the drain falls from 5 to
        // 2.5 a second.
        if (ratio <= dangerPhaseThresholdPercentage)
        {
            currentPhase = Phases.Danger;
            decreaseMultiplier = dangerPhaseDecreaseMultiplier;
        }
        else if (ratio >= zarnPhaseActivationPercentage)
        {
            zarnRoutine = RestartRoutine(zarnPhase!.Begin(), zarnRoutine);
        }
        else
        {
            currentPhase = Phases.Normal;
            decreaseMultiplier = 1f;
        }

        if (shouldApplyDecreaseSpeed) ApplyDelta(-(decreaseSpeed * Time.deltaTime));
    }

    public void ApplyDelta(float delta)
    {
        // Held losses are dropped before any clamping or event, so a refused loss cannot raise
        // onZero.
        if (delta < 0f && lossesHeld) return;
        if (delta < 0f) delta *= decreaseMultiplier;
        meter += delta;
        // Raised by every call that ends at or below zero, not only the one that gets there: a
        // drain running on an empty meter raises onZero each frame. The full end works the same
        // way, so 95 plus 10 is cut to 100 and raises onFull.
        if (meter <= 0f)
        {
            meter = 0f;
            onZero.Invoke();
        }
        if (meter >= fullMeter)
        {
            meter = fullMeter;
            onFull.Invoke();
        }
    }

    /// <summary>Nothing takes the meter down any more: a cleared street stays won while its moment plays.</summary>
    public void HoldLosses() => lossesHeld = true;

    public float GetMeterPercentage() => meter / fullMeter;

    /// <summary>
    /// The exact comparison works because ApplyDelta sets an emptied meter to exactly 0.
    /// </summary>
    public bool IsZero() => meter == 0f;

    public bool IsInDangerPhase() => currentPhase == Phases.Danger;

    public bool IsInZarnPhase() => currentPhase == Phases.Zarn;

    /// <summary>True for the whole Zarn phase, transitions and hold alike.</summary>
    public bool IsInZarnPhaseTransition(out float transitionPercentage)
    {
        // Written whatever the result, so the caller gets the last stored percentage outside the
        // phase as well.
        transitionPercentage = zarnTransitionPercentage;
        return currentPhase == Phases.Zarn;
    }

    public void SetShouldApplyDecreaseSpeed(bool shouldApplyDecreaseSpeed) => this.shouldApplyDecreaseSpeed = shouldApplyDecreaseSpeed;

    public bool ShouldApplyDecreaseSpeed => shouldApplyDecreaseSpeed;

    public void RegisterZarnEnterEvent(ConfiguredEvent onZarnEnter)
    {
        if (onZarnEnter.WiredCount == 0) return;
        // A listener that registers in the middle of Zarn has missed the raise, so it is brought
        // up to date at once. The exit event mirrors this by firing at once outside Zarn.
        if (currentPhase == Phases.Zarn) onZarnEnter.Invoke();
        this.onZarnEnter.Subscribe(onZarnEnter.Handler);
    }

    public void RegisterZarnExitEvent(ConfiguredEvent onZarnExit)
    {
        if (onZarnExit.WiredCount == 0) return;
        if (currentPhase != Phases.Zarn) onZarnExit.Invoke();
        this.onZarnExit.Subscribe(onZarnExit.Handler);
    }

    public void UnregisterZarnEnterEvent(ConfiguredEvent onZarnEnter) => this.onZarnEnter.Unsubscribe(onZarnEnter.Handler);

    public void UnregisterZarnExitEvent(ConfiguredEvent onZarnExit) => this.onZarnExit.Unsubscribe(onZarnExit.Handler);

    public void RegisterZarnTransactionEvent(Action<float> onZarnTransition)
    {
        // Called straight away with the present percentage, so a late listener need not wait for
        // the next transition step.
        onZarnTransition(zarnTransitionPercentage);
        this.onZarnTransition.Subscribe(onZarnTransition);
    }

    public void UnregisterZarnTransactionEvent(Action<float> onZarnTransition)
    {
        // The callback gets the present percentage one last time before it is removed.
        onZarnTransition(zarnTransitionPercentage);
        this.onZarnTransition.Unsubscribe(onZarnTransition);
    }

    void EnterZarnPhase()
    {
        currentPhase = Phases.Zarn;
        // A multiplier of 0 cancels losses from any caller, while gains still count.
        decreaseMultiplier = 0f;
        // Raised after the phase is set, so a handler that asks IsInZarnPhase already gets true.
        onZarnEnter.Raise();
    }

    void ExitZarnPhase()
    {
        currentPhase = Phases.Normal;
        decreaseMultiplier = 1f;
        onZarnExit.Raise();
    }

    /// <summary>
    /// The phase: in, a transition up, the hold, the meter set back, a transition down, out. Each
    /// transition runs as a routine of its own that the phase waits for.
    /// </summary>
    sealed class ZarnPhase(VulkaronMeter meter) : IEnumerator
    {
        readonly ZarnTransition transition = new(meter);
        Routine transitionRoutine = meter.FinishedRoutine();
        int step;
        object? current;

        /// <summary>
        /// Rewinds this same object to its first step, so one instance serves every Zarn phase.
        /// </summary>
        public ZarnPhase Begin()
        {
            step = 0;
            current = null;
            return this;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            // Each call runs one step and moves on; the routine then waits on Current. With the
            // defaults that is about 2 seconds up, 10 held and 2 down.
            switch (step++)
            {
                case 0:
                    meter.EnterZarnPhase();
                    current = transitionRoutine = meter.RestartRoutine(transition.Begin(meter.zarnPhaseTransitionDuration, reverse: false), transitionRoutine);
                    return true;
                case 1:
                    current = meter.holdWait;
                    return true;
                case 2:
                    // Set directly, past ApplyDelta, so neither the multiplier nor the events
                    // apply. The default gives 60 out of 100, below the activation ratio; a return
                    // ratio at or above it would start Zarn again soon after the exit.
                    meter.meter = meter.zarnPhaseReturnPercentage * meter.fullMeter;
                    current = transitionRoutine = meter.RestartRoutine(transition.Begin(meter.zarnPhaseTransitionDuration, reverse: true), transitionRoutine);
                    return true;
                case 3:
                    meter.ExitZarnPhase();
                    current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>The Zarn look fading in (or out) frame by frame over the transition's game time.</summary>
    sealed class ZarnTransition(VulkaronMeter meter) : IEnumerator
    {
        float duration, timer;
        bool reverse, started, ended;

        public ZarnTransition Begin(float seconds, bool reverse)
        {
            duration = seconds;
            this.reverse = reverse;
            started = ended = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (ended) return false;
            if (!started)
            {
                started = true;
                // Starts one frame early so that the addition below brings the first step to
                // exactly 0.
                timer = -Time.deltaTime;
                meter.SetZarnTransitionPercentage(0f, reverse);
            }
            // Checked before the frame time is added, so the last step can overshoot: 1.99 plus
            // 0.02 over 2 seconds reports 1.005, or -0.005 in reverse. Callbacks must bear that
            // until the next call reports the exact end value.
            if (timer <= duration)
            {
                timer += Time.deltaTime;
                meter.SetZarnTransitionPercentage(timer / duration, reverse);
                return true;
            }
            meter.SetZarnTransitionPercentage(1f, reverse);
            ended = true;
            return false;
        }

        public void Reset() => Begin(duration, reverse);
    }

    void SetZarnTransitionPercentage(float newPercentage, bool reverse)
    {
        // In reverse a progress of 0.25 becomes 0.75, so the same timer fades the look out.
        float p = reverse ? 1f - newPercentage : newPercentage;
        zarnTransitionPercentage = p;
        onZarnTransition.Raise(p);
    }
}
