namespace Rampolux.Platform.Physics;

/// <summary>How a force or torque is applied: over the next physics step, or as an instant change of momentum.</summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>Dynamic bodies respond to gravity, forces and contacts; kinematic ones move only by their velocity; static ones never move.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
