/*
 * Builds a ribbon of quads behind a moving transform and fades it through vertex alpha. Its owner
 * calls Update repeatedly: until Finish is called this may add a pair of edge vertices, then it
 * lowers the alphas and uploads the mesh. The vertex, uv and colour lists grow together, one entry
 * per vertex, and the triangle list indexes them. Finish only stops the growth; fading runs on
 * until no alpha is left, when Dead turns true and the scene object is destroyed.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>One skid mark: a strip of quads that grows behind a wheel until finished and fades out over its decay time.</summary>
public sealed class Trail
{
    private const float minimumSegmentLength = 0.1f;

    private readonly float width;
    private readonly float decay;
    private readonly int maxRough;
    private readonly bool softSource;
    private readonly Transform par;
    private readonly Vector3 positionOffset;
    private readonly GameObject trail;
    private readonly Mesh mesh;
    private readonly List<Vector3> verts = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> tris = new();
    private readonly List<Color> cols = new();
    private int rough;
    private bool finished;
    private bool dead;
    private Vector3 previousPosition;

    public Trail(Transform parent, Material material, float decayTime, int roughness, bool softSourceEdges, Vector3 off, float wid)
    {
        par = parent;
        decay = decayTime;
        maxRough = roughness;
        softSource = softSourceEdges;
        positionOffset = off;
        width = wid;
        var runtime = parent.GameObject.Runtime;
        trail = runtime.CreateObject("Trail");
        mesh = new Mesh("Trail");
        trail.AddComponent(new MeshRenderer(mesh, material));
        // Start far away so that the first update always lays a segment.
        previousPosition = new Vector3(float.MaxValue);
    }

    public bool Finished => finished;

    public bool Dead
    {
        get => dead;
        set
        {
            dead = true;
            trail.Runtime.Destroy(trail);
        }
    }

    public int VertexCount => verts.Count;
    public IReadOnlyList<Color> Colors => cols;
    public GameObject Object => trail;

    public void Finish() => finished = true;

    public void Update()
    {
        if (!finished && AddSegment() == SegmentResult.TooFewVertices) return;
        Fade();
    }

    private enum SegmentResult { Skipped, Added, TooFewVertices }

    private SegmentResult AddSegment()
    {
        // Counts down the updates to skip between attempts: a roughness of 2 tries a segment on
        // one update in three.
        if (rough > 0)
        {
            rough--;
            return SegmentResult.Skipped;
        }
        rough = maxRough;
        var p = par.Position + positionOffset;
        if (Vector3.Distance(previousPosition, p) <= minimumSegmentLength) return SegmentResult.Skipped;

        previousPosition = p;
        var h = par.Right * width / 2f;
        verts.Add(p - h);
        verts.Add(p + h);

        var c = cols.Count;
        // A hard source is clear only at its first pair. A soft one also keeps its newest pair
        // clear and whitens the pair before it once a third pair arrives, so both ends blend out.
        if (!softSource)
        {
            var color = c < 2 ? Color.Clear : Color.White;
            cols.Add(color);
            cols.Add(color);
        }
        else
        {
            if (c > 3)
            {
                cols[c - 1] = Color.White;
                cols[c - 2] = Color.White;
            }
            cols.Add(Color.Clear);
            cols.Add(Color.Clear);
        }
        uvs.Add(new Vector2(0, 1));
        uvs.Add(new Vector2(1, 1));

        if (verts.Count < 4) return SegmentResult.TooFewVertices;
        var n = verts.Count;
        // With four vertices this gives 3, 2, 1 and 1, 2, 0: two triangles sharing the diagonal
        // 1–2 and wound the same way.
        tris.AddRange([n - 1, n - 2, n - 3, n - 3, n - 2, n - 4]);
        UploadMesh();
        return SegmentResult.Added;
    }

    private void Fade()
    {
        var changed = false;
        // A white vertex lasts about decay seconds: at 0.02 s per update and a decay of 1, each
        // update takes 0.02 off.
        var step = trail.Runtime.Time.DeltaTime / decay;
        for (var i = 0; i < cols.Count; i++)
        {
            var alpha = cols[i].A;
            if (alpha <= 0f) continue;
            cols[i] = cols[i].WithAlpha(alpha - Math.Min(step, alpha));
            changed = true;
        }
        // A growing trail can be wholly clear at its start, so it counts as dead only once
        // finished. The count check holds back the upload while a lone first pair has not reached
        // the mesh.
        if (changed || !finished)
        {
            if (cols.Count == mesh.VertexCount) UploadMesh();
        }
        else
        {
            Dead = true;
        }
    }

    private void UploadMesh() => mesh.SetData(verts.ToArray(), null, cols.ToArray(), tris.ToArray(), uvs.ToArray());
}
