using Rampolux.Platform;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>
/// What a street's things carry to rest while far from the view: passers-by, props, cars, buildings,
/// tiles, flags and waiting enemies. Beyond its margin outside the view, and at rest, the thing
/// neither moves, glances nor draws a random number, and costs nothing; it comes back as it was
/// once the view nears. A runner, a chasing enemy or a wreck in flight keeps going.
/// </summary>
public sealed class SleepFarFromView : RestFarFromView;
