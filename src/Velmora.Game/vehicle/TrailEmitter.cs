/*
 * Turns a wheel's sideways slip into a list of skid marks. Each Update reads the ground contact,
 * starts or ends a mark, then updates every mark in the list, so a new one gets its first vertices
 * in the same call. Only the last mark can still be growing.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Lays fading skid marks behind a wheel while it slides sideways, with hysteresis between 0.5 and 0.9 slip.</summary>
public sealed class TrailEmitter : Behaviour
{
    public const float StartSlip = 0.9f;
    public const float EndSlip = 0.5f;

    public float width = 0.1f;
    public float decayTime = 1.0f;
    public Material? material;
    public int roughness;
    public bool softSourceEnd;
    public Vector3 offset;

    private readonly LinkedList<Trail> trails = new();
    private bool trailing;
    private Transform? parent;
    private WheelCollider? wheel;

    public IReadOnlyCollection<Trail> Trails => trails;
    public bool Trailing => trailing;

    /// <summary>A trail is being laid: the newest one is not finished.</summary>
    public bool Active => trails.Count > 0 && !trails.Last!.Value.Finished;

    protected override void Start()
    {
        wheel = GetComponent<WheelCollider>();
        parent = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    }

    protected override void Update()
    {
        var grounded = false;
        var slip = 0f;
        if (wheel is not null && wheel.GetGroundHit(out var hit))
        {
            grounded = true;
            slip = Math.Abs(hit.SidewaysSlip);
        }

        // Slip of 0.95 starts a mark, 0.7 keeps it going and 0.4 ends it; the gap stops flicker
        // around one threshold. Losing the ground ends it at once.
        if (!trailing)
        {
            if (grounded && slip > StartSlip)
            {
                trailing = true;
                NewTrail();
            }
        }
        else if (!grounded || slip < EndSlip)
        {
            trailing = false;
            EndTrail();
        }

        for (var node = trails.First; node is not null;)
        {
            // The next node is read first because removing a node clears its links.
            var next = node.Next;
            node.Value.Update();
            if (node.Value.Dead) trails.Remove(node);
            node = next;
        }
    }

    public void NewTrail()
    {
        // Finishing the previous mark first keeps Active and EndTrail right to look only at the
        // last one.
        EndTrail();
        if (parent is null || material is null) return;
        trails.AddLast(new Trail(parent, material, decayTime, roughness, softSourceEnd, offset, width));
    }

    public void EndTrail()
    {
        if (Active) trails.Last!.Value.Finish();
    }
}
