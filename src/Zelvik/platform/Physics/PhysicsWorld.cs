namespace Zelvik.Platform;

/// <summary>
/// The state of one physics world (3D in <see cref="Physics"/>, 2D in <see cref="Physics2D"/>): the live
/// colliders in registration order, the bodies, the registration counter that orders equal-distance hits,
/// the broad-phase switch and the gravity; and the one reset of all of it between runs.
/// </summary>
internal sealed class PhysicsWorld<TCollider, TBody, TVector> where TVector : struct
{
    internal readonly List<TCollider> colliders = new();
    internal readonly List<TBody> bodies = new();
    private readonly TVector defaultGravity;
    private int registrations;

    public PhysicsWorld(TVector defaultGravity) { this.defaultGravity = defaultGravity; gravity = defaultGravity; }

    public TVector gravity;
    public bool useBroadPhase = true;

    /// <summary>Adds a live collider and returns its registration index.</summary>
    public int Register(TCollider c) { colliders.Add(c); return registrations++; }

    public void Reset()
    {
        colliders.Clear();
        bodies.Clear();
        registrations = 0;
        useBroadPhase = true;
        gravity = defaultGravity;
    }
}
