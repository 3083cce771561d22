using System.Numerics;
using Squish.Engine;

/// <summary>
/// A turn of the track. Its children "Enter" and "Exit" give the points the actor's curve passes through and the
/// directions before and after the turn. The turn happens once: the first contact with the player disables it.
/// </summary>
public sealed class Corner : Behaviour
{
    public const string EnterName = "Enter";
    public const string ExitName = "Exit";

    public Transform? enterPoint;

    public Transform? exitPoint;

    public Transform EnterPoint => enterPoint ??= Transform.Find(EnterName) ?? Transform;

    public Transform ExitPoint => exitPoint ??= Transform.Find(ExitName) ?? Transform;

    protected override void Start()
    {
        enterPoint = Transform.Find(EnterName);
        exitPoint = Transform.Find(ExitName);
        if (enterPoint is null || exitPoint is null) Log.Warning("Corner {0} lacks its \"Enter\" or \"Exit\" point", Name);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackFeedback.IsPlayer(other)) return;
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
    }

    /// <summary>Degrees to turn, seen from above: positive to the right, negative to the left.</summary>
    public float rotateAngle() => SignedTurn(EnterPoint.Forward, ExitPoint.Forward);

    /// <summary>The unsigned angle between two directions, positive when the second lies to the right of the first (y up).</summary>
    public static float SignedTurn(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return 0f;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathx.Rad2Deg;
        return Vector3.Cross(a, b).Y > 0 ? angle : -angle;
    }
}
