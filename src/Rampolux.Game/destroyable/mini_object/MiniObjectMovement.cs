using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>
/// Makes a small thing mill about in place, or walk right or left facing the way it goes, and
/// gives it a sound whenever it is switched on (a scream as it starts to run).
/// </summary>
public sealed class MiniObjectMovement : Component, IActsFarFromView
{
    public enum Type { Brownian = 0, Right = 1, Left = 2 }

    public float moveSpeed = 1f;
    public Type movementType = Type.Brownian;
    public List<AudioClip> onEnableSfx = [];
    public float onEnableSfxVolume = 0.5f;
    public float sign;

    /// <summary>Only milling rests far from the view: a walker on its way (someone fleeing) keeps going.</summary>
    public bool ActsFarFromView => moveSpeed != 0f && movementType != Type.Brownian;

    protected override void OnEnable()
    {
        if (onEnableSfx is null) return;
        SoundManager.Instance?.PlayOneShotSoundEffect(onEnableSfx, onEnableSfxVolume);
    }

    protected override void Update()
    {
        if (moveSpeed == 0f) return;
        sign = movementType switch
        {
            Type.Right => 1f,
            Type.Left => -1f,
            _ => Rng.Range(-1, 2),
        };
        transform.Translate(new Vector3(sign * moveSpeed * Time.deltaTime, 0f, 0f), Space.Self);
        if (sign == 0f || movementType == Type.Brownian) return;
        // The art faces left: walking right mirrors it.
        Vector3 scale = transform.localScale;
        transform.localScale = new Vector3(-MathF.Abs(scale.X) * sign, scale.Y, 0f);
    }
}
