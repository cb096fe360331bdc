using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Levels of detail for far and small things: level n of a mesh is the mesh gathered in cubes of
/// <see cref="FinestCell"/> × 2ⁿ (<see cref="MeshSimplifier"/>), and a mesh is drawn at the coarsest
/// level whose cube is no larger than a pixel where the mesh comes nearest the camera, so the picture
/// does not change while far things cost a fraction of their triangles. Levels are made when first
/// needed and kept with their mesh; a mesh that keeps changing (a trail) is always drawn whole.
/// The renderer asks through <see cref="Ready"/>, which never waits: a mesh's levels are made on a
/// worker thread, and until they are the mesh is drawn finer than it needs to be, never coarser.
/// </summary>
public sealed class DetailLevels
{
    /// <summary>The cube's edge at level 0, in metres.</summary>
    public const float FinestCell = 0.01f;

    /// <summary>Levels 0 to this − 1; the last gathers in cubes of about five metres.</summary>
    public const int LevelCount = 10;

    /// <summary>The level that means the mesh as it is.</summary>
    public const int Whole = -1;

    private readonly ConditionalWeakTable<Mesh, Chain> _chains = new();

    /// <summary>
    /// The coarsest level allowed for geometry whose nearest point is <paramref name="distance"/> from the
    /// camera, where one pixel spans <paramref name="pixelsPerMetreAtOne"/>⁻¹ metres at a metre's distance;
    /// <paramref name="scale"/> is the largest stretch from the mesh's units to the world's.
    /// </summary>
    public static int LevelFor(float distance, float pixelsPerMetreAtOne, float scale = 1f)
    {
        if (!(distance > 0f) || !(pixelsPerMetreAtOne > 0f) || !(scale > 0f)) return Whole;
        var pixelInMeshUnits = distance / pixelsPerMetreAtOne / scale;
        if (pixelInMeshUnits < FinestCell) return Whole;
        return Math.Min(LevelCount - 1, (int)MathF.Floor(MathF.Log2(pixelInMeshUnits / FinestCell)));
    }

    /// <summary>Pixels a metre spans one metre in front of a camera with this vertical field of view over this many pixel rows.</summary>
    public static float PixelsPerMetreAtOne(float fieldOfViewDegrees, int viewportHeight) =>
        viewportHeight / (2f * MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f));

    /// <summary>The view <see cref="MeshRenderer.ShownFrom"/> and <see cref="MeshRenderer.ShownUntil"/> are measured through.</summary>
    public static readonly float StandardPixelsPerMetreAtOne = PixelsPerMetreAtOne(60f, 720);

    /// <summary>Whether something at <paramref name="distance"/> through this view is inside a shown range given for the standard view.</summary>
    public static bool Shown(float distance, float pixelsPerMetreAtOne, float from, float until)
    {
        var standard = distance * StandardPixelsPerMetreAtOne / pixelsPerMetreAtOne;
        return standard >= from && standard < until;
    }

    /// <summary>Distance from <paramref name="point"/> to the nearest point of <paramref name="box"/>; 0 inside it.</summary>
    public static float Distance(Bounds box, Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, box.Min, box.Max));

    public static float CellAt(int level) => FinestCell * (1 << level);

    /// <summary>The mesh to draw at <paramref name="level"/>, made now if it is not made yet.</summary>
    public Mesh For(Mesh mesh, int level) => level == Whole ? mesh : ChainOf(mesh).At(mesh, level);

    /// <summary>The mesh at <paramref name="level"/> if it is made, else the finest level made so far (the mesh itself at first), without waiting.</summary>
    public Mesh Ready(Mesh mesh, int level) => level == Whole ? mesh : ChainOf(mesh).Ready(mesh, level);

    private Chain ChainOf(Mesh mesh) => _chains.GetValue(mesh, static m => new Chain(m.Version, givesUpOnChanges: true));

    /// <summary>
    /// The levels of one mesh, made again when it changes; one that gives up on changes draws the mesh
    /// whole after its second change, as what changes that often would be simplified every frame.
    /// </summary>
    public sealed class Chain(int version, bool givesUpOnChanges)
    {
        private readonly Mesh?[] _levels = new Mesh?[LevelCount];
        private int _version = version;
        private int _changes;
        // All levels of the current version, being made on a worker thread.
        private Task<Mesh[]>? _ahead;

        /// <summary>The mesh at <paramref name="level"/>, waiting for it or making it if need be.</summary>
        public Mesh At(Mesh mesh, int level)
        {
            if (level == Whole || !Current(mesh)) return mesh;
            if (_levels[level] is null && _ahead is { } ahead)
            {
                // A worker that read the mesh while it changed failed or made levels of what it no longer is; those are made here instead.
                try { ahead.Wait(); } catch (AggregateException) { }
                TakeAhead();
            }
            // A level that removes nothing is the finer level itself, so coarser ones start from there.
            return _levels[level] ??= MeshSimplifier.Clustered(level > 0 ? At(mesh, level - 1) : mesh, CellAt(level));
        }

        /// <summary>
        /// The mesh at <paramref name="level"/> if it is made, else the finest level made so far, the mesh
        /// itself at first; starts making the levels on a worker thread. Never waits.
        /// </summary>
        public Mesh Ready(Mesh mesh, int level)
        {
            if (level == Whole || !Current(mesh)) return mesh;
            if (_levels[level] is { } made) return made;
            if (_ahead is { IsCompleted: true }) TakeAhead();
            else _ahead ??= Task.Run(() => MakeAll(mesh));
            for (var finer = level - 1; finer >= 0; finer--)
                if (_levels[finer] is { } ready) return ready;
            return mesh;
        }

        /// <summary>Forgets the levels of an older version; false when the mesh is to be drawn whole from now on.</summary>
        private bool Current(Mesh mesh)
        {
            if (mesh.Version != _version)
            {
                _version = mesh.Version;
                _changes++;
                _ahead = null;
                Array.Clear(_levels);
            }
            return !(givesUpOnChanges && _changes > 1);
        }

        private void TakeAhead()
        {
            if (_ahead is { IsCompletedSuccessfully: true } done)
                for (var level = 0; level < LevelCount; level++) _levels[level] ??= done.Result[level];
            _ahead = null;
        }

        private static Mesh[] MakeAll(Mesh mesh)
        {
            var levels = new Mesh[LevelCount];
            for (var level = 0; level < LevelCount; level++) levels[level] = MeshSimplifier.Clustered(level > 0 ? levels[level - 1] : mesh, CellAt(level));
            return levels;
        }
    }
}
