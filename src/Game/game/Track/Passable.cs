using System.Collections;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;

/// <summary>
/// A gate: a wall (the meshes of its children) with a hole. It puts itself on the layer the actor's look-ahead
/// sweeps, so the actor can show how its shape reaches the gate, and when the player goes through it a coloured copy
/// of the wall swells and fades.
/// </summary>
public sealed class Passable : Behaviour
{
    public float BlockSize = 0.05f;

    public GameObject? passObject;

    public BoxCollider? boxCollider;

    public Color shadowColor = Color.Gray;

    protected override void Start()
    {
        shadowColor = TrackFeedback.ActorColor(shadowColor);
        StartCoroutine(setUp());
    }

    // Spread over the first half second so a long level does not set up every gate in one frame.
    private IEnumerator setUp()
    {
        yield return new WaitForSeconds(TrackFeedback.Delay(0.5f));
        passObject = new GameObject("Passable");
        passObject.Transform.SetParent(Transform, false);
        passObject.Transform.LocalPosition = Vector3.Zero;
        passObject.Transform.LocalRotation = Transform.LocalRotation;
        passObject.SetActive(false);
        // Built with the level, so a pass shows it without building anything.
        buildHint();
        GameObject.Layer = Layers.Passable;
        boxCollider = GameObject.AddComponent<BoxCollider>();
        boxCollider.IsTrigger = true;
        boxCollider.Center = new Vector3(0, 0.5f, BlockSize);
        boxCollider.Size = new Vector3(1, 1, BlockSize);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The copy shows from the next frame; the call's tween is recycled, so a pass allocates nothing.
        if (TrackFeedback.IsPlayer(other) && passObject is not null)
            Tween.DelayedCall(0, this, static gate => ((Passable)gate!).showPass()).SetLink(this).SetRecyclable();
    }

    private void showPass()
    {
        if (!passObject.IsAlive()) return;
        passObject.SetActive(true);
        passObject.Transform.TweenScale(1.5f, 0.5f).SetRecyclable();
        TrackFeedback.Vibrate();
        var renderer = passObject.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial is { } material) TrackFeedback.FadeBy(material, new Color(0, 0, 0, -1), 0.5f, renderer);
    }

    /// <summary>One mesh of the wall in the gate's own space, drawn with the see-through tint.</summary>
    private void buildHint()
    {
        var toGate = Transform.WorldToLocalMatrix;
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var part in GetComponentsInChildren<MeshFilter>())
        {
            if (part.Mesh is null || part.GameObject == passObject) continue;
            parts.Add((part.Mesh, part.Transform.LocalToWorldMatrix * toGate, Color.White));
        }
        var mesh = Mesh.Combine(parts);
        mesh.Name = "gate hint";
        var filter = passObject!.GetComponent<MeshFilter>() ?? passObject.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        var renderer = passObject.GetComponent<MeshRenderer>() ?? passObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = TrackFeedback.HintMaterial(shadowColor);
    }
}
