using System.Collections;
using System.Numerics;
using Squish.Engine;

/// <summary>
/// A bridge whose child beams (objects named "Bridge...") get a row of hidden slabs that light up one after the
/// other as the player crosses.
/// </summary>
public sealed class Bridge : Behaviour
{
    public const string SegmentPrefix = "Bridge";

    /// <summary>Length of one slab along the beam, and the step between slabs.</summary>
    public const float SlabStep = 0.3f;

    public List<GameObject> passObjects = new();

    public Color shadowColor = Color.Gray;

    private static Mesh? slabMesh;

    protected override void Start()
    {
        shadowColor = TrackFeedback.ActorColor(shadowColor);
        StartCoroutine(buildSlabs());
    }

    /// <summary>The local z positions of the slabs of a beam whose local z scale is <paramref name="beamLength"/>.</summary>
    public static List<float> SlabPositions(float beamLength)
    {
        const float minWidth = SlabStep;
        var list = new List<float>();
        float end = beamLength + SlabStep;
        // Counted in whole steps so rounding cannot add or drop a slab.
        int steps = (int)MathF.Ceiling((end + SlabStep) / SlabStep - 1e-4f);
        for (int k = 0; k < steps; k++)
        {
            float i = -SlabStep + k * SlabStep;
            if (i >= end - 1e-4f) break;
            list.Add(i - (end - minWidth) * 0.5f);
        }
        return list;
    }

    // One slab per frame after a random delay, so a long level does not build them all at once.
    private IEnumerator buildSlabs()
    {
        yield return new WaitForSeconds(TrackFeedback.Delay(0.5f));
        for (int c = 0; c < Transform.ChildCount; c++)
        {
            var segment = Transform.GetChild(c);
            if (!segment.Name.StartsWith(SegmentPrefix, StringComparison.Ordinal)) continue;
            foreach (var z in SlabPositions(segment.LocalScale.Z))
            {
                if (!segment.IsAlive()) yield break;
                var slab = createSlab(segment, z);
                passObjects.Add(slab);
                yield return null;
            }
        }
    }

    private GameObject createSlab(Transform segment, float z)
    {
        var slab = new GameObject("BridgeShadow");
        slab.Transform.SetParent(segment, false);
        slab.Transform.LocalPosition = new Vector3(0, 0, z);
        slab.Transform.LocalScale = new Vector3(1.5f, 1.5f, SlabStep);
        slab.Transform.Rotation = segment.Rotation;
        slab.AddComponent<MeshFilter>().Mesh = slabMesh ??= Mesh.Cube();
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = TrackFeedback.HintMaterial(shadowColor);
        var collider = slab.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var shadow = slab.AddComponent<BridgeShadow>();
        shadow.meshRenderer = renderer;
        return slab;
    }
}
