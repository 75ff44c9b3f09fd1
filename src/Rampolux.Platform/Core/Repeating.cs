using System.Collections;

namespace Rampolux.Platform;

/// <summary>
/// The steps of a routine that does one thing at once and again after every pause, until stopped
/// (a gun's fire, a trail's puffs). One instance serves every start of the routine, in the handle
/// of the last start once that has finished, so that starting and stopping it in play allocates
/// nothing. The pause is read at every yield.
/// </summary>
public sealed class Repeating(Action step, Func<float> secondsBetween) : IEnumerator
{
    readonly WaitForSeconds wait = new(0f);
    Routine last = Routines.Spare();

    /// <summary>Starts the steps as a routine of a component; the first step runs before this call returns.</summary>
    public Routine StartOn(Component owner) => last = owner.RestartRoutine(this, last);

    public object Current => wait;

    public bool MoveNext()
    {
        step();
        wait.seconds = secondsBetween();
        return true;
    }

    public void Reset() { }
}
