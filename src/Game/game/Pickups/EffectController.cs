using System.Numerics;
using Squish.Engine;

/// <summary>
/// The scene's shared effects: broken-off obstacle fragments that fly away under physics, and the burst shown where
/// a ruby or an award is picked up. Both come from pools kept for the scene: a piece or a burst whose time is up is
/// switched off and waits to be shown again, so only the first of each in a run makes anything.
/// </summary>
public sealed class EffectController : Behaviour
{
    /// <summary>Seconds an effect copy lives.</summary>
    public const float Lifetime = 2f;

    public GameObject? rubyDisappearEffect;

    private readonly Stack<GameObject> idlePieces = new();
    private readonly Stack<GameObject> idleBursts = new();
    private readonly List<(GameObject Effect, float Until, bool IsPiece)> shown = new(16);

    /// <summary>Pieces and bursts made with the scene, enough for the busiest stretch of a run, so playing makes none.</summary>
    public const int PreparedPieces = 16, PreparedBursts = 8;

    /// <summary>Effects on show now (pieces and bursts).</summary>
    public int ShownCount => shown.Count;

    /// <summary>Effects waiting to be shown (pieces, bursts).</summary>
    public (int Pieces, int Bursts) IdleCount => (idlePieces.Count, idleBursts.Count);

    protected override void Start()
    {
        for (int i = idlePieces.Count; i < PreparedPieces; i++) idlePieces.Push(newPiece());
        if (!rubyDisappearEffect.IsAlive()) return;
        for (int i = idleBursts.Count; i < PreparedBursts; i++)
        {
            var burst = Instantiate(rubyDisappearEffect, Vector3.Zero, Quaternion.Identity);
            // Made active it bursts on waking: cleared, so its first showing starts from nothing.
            burst.GetComponent<ParticleSystem>()?.Stop(clear: true);
            burst.SetActive(false);
            idleBursts.Push(burst);
        }
    }

    /// <summary>Shows <paramref name="fragment"/> as a loose piece that is knocked away and vanishes.</summary>
    public void AddCloneChip(GameObject fragment)
    {
        if (!fragment.IsAlive()) return;
        var piece = idlePieces.Count > 0 ? idlePieces.Pop() : newPiece();
        piece.Transform.SetPositionAndRotation(fragment.Transform.Position, fragment.Transform.Rotation);
        piece.Transform.LocalScale = fragment.Transform.LossyScale;
        piece.GetComponent<MeshFilter>()!.Mesh = fragment.GetComponent<MeshFilter>()?.Mesh;
        var look = piece.GetComponent<MeshRenderer>()!.Material;
        if (fragment.GetComponent<MeshRenderer>()?.SharedMaterial is { } source)
        {
            look.Shader = source.Shader;
            look.Color = source.Color;
            look.Texture = source.Texture;
            look.Gloss = source.Gloss;
        }
        var box = piece.GetComponent<BoxCollider>()!;
        var sourceBox = fragment.GetComponent<BoxCollider>();
        box.Center = sourceBox?.Center ?? Vector3.Zero;
        box.Size = sourceBox?.Size ?? Vector3.One;
        piece.SetActive(true);
        var body = piece.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var random = TrackFeedback.Random;
        var push = new Vector3(
            (float)(random.NextDouble() * 2 - 1),
            1f + (float)random.NextDouble(),
            1f + (float)random.NextDouble() * 0.5f);
        body.AddRelativeForce(push, ForceMode.Impulse);
        shown.Add((piece, Time.Now + Lifetime, true));
    }

    /// <summary>Shows the pickup burst at a world position.</summary>
    public void PlayRubyDisappear(Vector3 position)
    {
        if (!rubyDisappearEffect.IsAlive()) return;
        GameObject burst;
        if (idleBursts.Count > 0)
        {
            burst = idleBursts.Pop();
            burst.Transform.Position = position;
            burst.SetActive(true);
            burst.GetComponent<ParticleSystem>()?.Play();
        }
        else
        {
            burst = Instantiate(rubyDisappearEffect, position, Quaternion.Identity);
            burst.SetActive(true);
        }
        shown.Add((burst, Time.Now + Lifetime, false));
    }

    protected override void Update()
    {
        float now = Time.Now;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var (effect, until, isPiece) = shown[i];
            if (now < until) continue;
            shown[i] = shown[^1];
            shown.RemoveAt(shown.Count - 1);
            if (!effect.IsAlive()) continue;
            effect.SetActive(false);
            (isPiece ? idlePieces : idleBursts).Push(effect);
        }
    }

    // A loose piece: the fragment's mesh and look are put on it each time it is shown.
    private GameObject newPiece()
    {
        var piece = new GameObject("Chip") { Layer = Layers.Effect };
        piece.SetActive(false);
        piece.AddComponent<MeshFilter>();
        // Its own material from the start: each showing recolours it, and a first showing then makes none.
        piece.AddComponent<MeshRenderer>().Material = new Material();
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>();
        return piece;
    }
}
