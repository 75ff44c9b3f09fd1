/*
 * Measures an engine step over many components that each have a per-frame update and an endless
 * routine. Setup creates them all and steps the engine past their start, so Frame times only the
 * steady state.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;

namespace Rampolux.Bench;

/// <summary>One frame of a synthetic scene: 10,000 objects that move and run a routine waiting 0.5 s in a loop.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    sealed class Drifter : Component
    {
        /// <summary>
        /// Shared by all drifters, so looping routines make no new wait object at each yield.
        /// </summary>
        static readonly WaitForSeconds halfSecond = new(0.5f);
        public int pulses;

        protected override void Start() => StartRoutine(Pulse());

        protected override void Update() => transform.localPosition += new Vector3(Time.deltaTime, 0, 0);

        IEnumerator Pulse()
        {
            while (true)
            {
                pulses++;
                yield return halfSecond;
            }
        }
    }

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        for (int i = 0; i < Objects; i++) new SceneObject($"drifter {i}").AddComponent<Drifter>();
        // 120 steps of 1/60 s make 2 s, enough for several half-second waits before measuring.
        for (int i = 0; i < 120; i++) Engine.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Engine.Step(1f / 60f);
}
