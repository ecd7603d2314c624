using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

// Hit detection: which structures lie under the blade, and whether the cut is right, wrong or nothing new.
public partial class LevelScript
{
    public const string MODEL_LAYER = "model";
    public const string PARENT_STRUCTURE_TAG = "parentStructure";

    public const int HIT_NOTHING = -1;
    public const int HIT_WRONG = 0;
    public const int HIT_RIGHT = 1;

    /// <summary>
    /// Casts the blade (or a shuriken at <paramref name="position"/>) against the stage's structures and judges the
    /// result. Position (0, 0) stands for the blade's own position.
    /// </summary>
    public int DetectCollisions(Vector2 position, bool isShuriken)
    {
        if (currentStage == null) return HIT_NOTHING;
        float s = ContainerScale();
        // One list for every step: the judgement below reads it and keeps none of it.
        var candidates = hitCandidates;
        candidates.Clear();
        RaycastHit[]? hits = null;
        int mask = ModelMask;

        if (currentStage.is3dMode)
        {
            if (bladeBody == null) return HIT_NOTHING;
            var capsule = bladeBody.GetComponent<CapsuleCollider>();
            float radius = s * (capsule?.radius ?? 0f);
            var origin = bladeBody.position;
            if (isShuriken) origin = new Vector3(position.X, position.Y, origin.Z);
            hits = Physics.CapsuleCastAll(origin, origin, radius, Vector3.UnitZ, float.PositiveInfinity, mask);
            int modelLayer = ModelLayer;
            foreach (var hit in hits)
            {
                var go = hit.collider.gameObject;
                if (go.layer == modelLayer && IsAssociated(go)) candidates.Add(go);
            }
            if (position == Vector2.Zero) position = new Vector2(bladeBody.position.X, bladeBody.position.Y);
        }
        else
        {
            if (bladeBody2d == null) return HIT_NOTHING;
            var capsule = bladeBody2d.GetComponent<CapsuleCollider2D>();
            var size = (capsule?.size ?? Vector2.Zero) * s;
            var origin = isShuriken ? position : bladeBody2d.position;
            var hits2 = Physics2D.CapsuleCastAll(origin, size, CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, mask);
            foreach (var hit in hits2)
            {
                var go = hit.collider?.gameObject;
                if (go != null && IsAssociated(go)) candidates.Add(go);
            }
            if (position == Vector2.Zero) position = bladeBody2d.position;
        }

        return Select(candidates, position, hits, isShuriken);
    }

    private readonly List<GameObject> hitCandidates = new();
    private static readonly int ModelLayer = LayerMask.NameToLayer(MODEL_LAYER);
    private static readonly int ModelMask = 1 << ModelLayer;
    private Transform? container;

    /// <summary>The play area's own scale, which sizes the blade's cast (the play area is found once).</summary>
    private float ContainerScale()
    {
        if (container == null) container = GameObject.Find("container")?.transform;
        return container != null ? container.localScale.X : 1f;
    }

    /// <summary>Judges the structures under the blade: right, wrong, or nothing new (−1).</summary>
    public int Select(List<GameObject> candidates, Vector2 bladePosition, RaycastHit[]? hits, bool isShuriken)
    {
        if (candidates.Count == 0) return HIT_NOTHING;
        if (lastHitObjects.Count > 0 && ExtensionMethod.ContainsAll(lastHitObjects, candidates)) return HIT_NOTHING;
        if (timeStartCut == 0) timeStartCut = time;

        bool found = false;
        foreach (var candidate in candidates)
        {
            if (!CheckItemPhase(candidate))
            {
                if (!lastHitObjects.Contains(candidate)) lastHitObjects.Add(candidate);
                continue;
            }
            if (!currentStage!.is3dMode)
            {
                found = true;
                continue;
            }
            found = IsVisible(candidate, hits);
            if (found) break;
        }

        if (found)
        {
            var association = CurrentAssociation!;
            MemoryRight();
            StartCoroutine(ColorizeAssociation(association, false));
            MarkCut(true);
            if (trainingMode != 1) timeLeft = TimeBudget.AfterRightCut(timeLeft, initalTime, (int)difficulty);
            int score = CalculateScore(bladePosition);
            UpdateCheckpoint(score, true);
            StartCoroutine(NextStage());
            return HIT_RIGHT;
        }

        if (!isShuriken && time - timeStartCut <= timeBeforeLoseCut)
        {
            lastHitObjects.Clear();
            return HIT_NOTHING;
        }
        if (flashImage != null) flashImage.flash = true;
        MarkCut(false);
        comboHits = 0;
        if (trainingMode != 1) timeLeft = TimeBudget.AfterWrongCut(timeLeft, initalTime, (int)difficulty);
        MemoryWrong(candidates);
        return HIT_WRONG;
    }

    /// <summary>A right structure counts only when no "parentStructure" object lies nearer along the sweep.</summary>
    private static bool IsVisible(GameObject candidate, RaycastHit[]? hits) => hits == null || IsVisible(candidate, hits.AsSpan());

    private static bool IsVisible(GameObject candidate, ReadOnlySpan<RaycastHit> hits)
    {
        float? d = null;
        foreach (var hit in hits)
        {
            if (hit.collider.name == candidate.name)
            {
                d = hit.distance;
                break;
            }
        }
        if (d is not float distance) return true;
        foreach (var hit in hits)
            if (hit.distance < distance && hit.collider.gameObject.CompareTag(PARENT_STRUCTURE_TAG)) return false;
        return true;
    }

    /// <summary>Some association of the stage names this object exactly (no case change).</summary>
    public bool IsAssociated(GameObject go)
    {
        if (currentStage == null) return false;
        foreach (var a in currentStage.allAssociations)
            if (a.item == go.name) return true;
        return false;
    }

    /// <summary>The object belongs to the structure the current phase asks for.</summary>
    public bool CheckItemPhase(GameObject go)
    {
        var phase = CurrentAssociation;
        if (currentStage == null || phase == null) return false;
        foreach (var a in currentStage.allAssociations)
            if (a.id == phase.id && IsLowerCaseOf(go.name, a.item)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="name"/> is <paramref name="item"/>.ToLowerInvariant() (without making that string).</summary>
    internal static bool IsLowerCaseOf(string name, string item)
    {
        if (name.Length != item.Length) return false;
        for (int i = 0; i < name.Length; i++)
        {
            // A letter outside the basic plane is cased as a pair: leave that to the string's own casing.
            if (char.IsSurrogate(item[i])) return name == item.ToLowerInvariant();
            if (name[i] != char.ToLowerInvariant(item[i])) return false;
        }
        return true;
    }
}

// Probing for the automatic player: where would a tap be judged right, without judging anything.
public partial class LevelScript
{
    /// <summary>Grid of sample points per axis over a structure's box.</summary>
    private const int PROBE_GRID = 9;

    /// <summary>
    /// A world point inside the model frame where a tap now would be judged right for the current phase, the
    /// one most central among such points of the first piece that has any; null when none is found.
    /// </summary>
    internal Vector3? FindRightPoint()
    {
        // Only points the player can see: the model is drawn through the frame, so nothing outside it shows.
        return FindRightPoint(Rect("modelContainer"));
    }

    private Vector3? FindRightPoint(RectTransform? area)
    {
        var stage = currentStage;
        var phase = CurrentAssociation;
        if (stage == null || phase == null) return null;
        var camera = Camera.main;
        foreach (var a in stage.allAssociations)
        {
            if (a.id != phase.id) continue;
            var go = FindStructure(a.item.ToLowerInvariant());
            if (go == null) continue;
            Bounds? b = stage.is3dMode ? EnabledBounds(go.GetComponent<Collider>()) : EnabledBounds(go.GetComponent<Collider2D>());
            if (b is not Bounds bounds) continue;

            var hits = new List<Vector3>();
            float z = bladeBody != null ? bladeBody.position.Z : 0;
            var buttons = FindObjectsOfType<Button>().Where(x => x.isActiveAndEnabled).Select(x => (RectTransform)x.transform).ToList();
            for (int i = 0; i < PROBE_GRID; i++)
            for (int j = 0; j < PROBE_GRID; j++)
            {
                var p = new Vector3(
                    bounds.min.X + bounds.size.X * (i + 0.5f) / PROBE_GRID,
                    bounds.min.Y + bounds.size.Y * (j + 0.5f) / PROBE_GRID, z);
                if (camera != null && area != null && !InsideFrame(camera, area, p)) continue;
                if (camera != null && OverButton(camera, buttons, p)) continue;
                if (ProbeRight(p)) hits.Add(p);
            }
            if (hits.Count == 0) continue;
            var centre = hits.Aggregate(Vector3.Zero, (s, p) => s + p) / hits.Count;
            return hits.OrderBy(p => (p - centre).LengthSquared()).First();
        }
        return null;
    }

    private static Bounds? EnabledBounds(Collider? c) => c != null && c.enabled ? c.bounds : null;
    private static Bounds? EnabledBounds(Collider2D? c) => c != null && c.enabled ? c.bounds : null;

    private static bool OverButton(Camera camera, List<RectTransform> buttons, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        foreach (var b in buttons)
            if (RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(s.X, s.Y), null)) return true;
        return false;
    }

    private static bool InsideFrame(Camera camera, RectTransform frame, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return RectTransformUtility.RectangleContainsScreenPoint(frame, new Vector2(s.X, s.Y), camera);
    }

    private RaycastHit[] probeHits = new RaycastHit[16];

    /// <summary>Whether a tap at <paramref name="world"/> would be judged right now (the same cast, no effects).</summary>
    internal bool ProbeRight(Vector3 world)
    {
        var stage = currentStage;
        if (stage == null) return false;
        float s = ContainerScale();
        int mask = ModelMask;
        if (stage.is3dMode)
        {
            float radius = s * (bladeBody?.GetComponent<CapsuleCollider>()?.radius ?? 0f);
            // The automatic player probes a grid of points a frame: into one buffer, grown when a cast fills it.
            int n;
            while ((n = Physics.CapsuleCastNonAlloc(world, world, radius, Vector3.UnitZ, probeHits, float.PositiveInfinity, mask)) == probeHits.Length)
                probeHits = new RaycastHit[probeHits.Length * 2];
            var hits = probeHits.AsSpan(0, n);
            foreach (var hit in hits)
            {
                var go = hit.collider.gameObject;
                if (IsAssociated(go) && CheckItemPhase(go) && IsVisible(go, hits)) return true;
            }
            return false;
        }
        var size = (bladeBody2d?.GetComponent<CapsuleCollider2D>()?.size ?? Vector2.Zero) * s;
        var hits2 = Physics2D.CapsuleCastAll(new Vector2(world.X, world.Y), size, CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, mask);
        foreach (var hit in hits2)
            if (hit.collider?.gameObject is GameObject go && IsAssociated(go) && CheckItemPhase(go)) return true;
        return false;
    }
}
