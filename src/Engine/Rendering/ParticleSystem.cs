using System.Numerics;

namespace Squish.Engine;

/// <summary>Where particles live once emitted: in the world (they stay behind when the emitter moves) or in the emitter's space.</summary>
public enum ParticleSpace
{
    World,
    Local,
}

/// <summary>
/// A simple particle emitter drawn as camera-facing quads (optionally stretched along their motion) through a
/// <see cref="MeshRenderer"/> on the same object. Particles are emitted from a box, into a cone around a
/// direction, at a rate while playing and in a burst when play starts; they fall under their own gravity, slow by
/// drag, and blend from a start to an end colour and size over their life. Storage is fixed at
/// <see cref="MaxParticles"/>: nothing is allocated while it runs.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private float[] lifetimes = [];
    private float[] sizes = [];
    private int count;
    private float emitAccumulator;
    private float playTime;
    private bool playing;
    private Mesh? mesh;
    private Random random = new();

    /// <summary>Most particles alive at once; changing it clears the system.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Keep emitting for as long as the system plays; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 1f;

    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }

    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Size at the end of a particle's life relative to its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>The emission box, in the emitter's own space.</summary>
    public Vector3 ShapeCenter { get; set; }
    public Vector3 ShapeSize { get; set; }

    /// <summary>Main direction of emission in the emitter's space, and the half-angle of the cone around it in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float SpreadDegrees { get; set; } = 25f;

    /// <summary>Acceleration of every particle, world units per second squared (in the simulation space).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Seconds of motion a streak trails behind each particle (0 draws square quads facing the camera).</summary>
    public float StretchFactor { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Accepts or refuses an emission point (emitter space); a refused point is drawn again, a few times at most.</summary>
    public Func<Vector3, bool>? EmitFilter { get; set; }

    public bool IsPlaying => playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Seeds the random source, for effects that must repeat exactly (tests).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    /// <summary>Starts emitting (with the burst); with <paramref name="withChildren"/> the systems below start too.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
            foreach (var child in ChildSystems()) child.Play(false);
        EnsureStorage();
        playing = true;
        playTime = 0f;
        emitAccumulator = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; living particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
            foreach (var child in ChildSystems()) child.Stop(false, clear);
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        WriteMesh();
    }

    /// <summary>Emits <paramref name="n"/> particles now, as many as there is room for.</summary>
    public void Emit(int n)
    {
        EnsureStorage();
        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n && count < positions.Length; i++)
        {
            var local = RandomInShape();
            for (int tries = 0; tries < 8 && EmitFilter is { } accept && !accept(local); tries++) local = RandomInShape();
            var dir = RandomInCone(Direction, SpreadDegrees);
            float speed = Range(SpeedMin, SpeedMax);
            if (Space == ParticleSpace.World)
            {
                positions[count] = Vector3.Transform(local, toWorld);
                velocities[count] = Vector3.Transform(dir, rotation) * speed;
            }
            else
            {
                positions[count] = local;
                velocities[count] = dir * speed;
            }
            ages[count] = 0f;
            lifetimes[count] = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax));
            sizes[count] = Range(SizeMin, SizeMax);
            count++;
        }
    }

    protected internal override void Awake()
    {
        EnsureStorage();
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh = BuildMesh(positions.Length);
        filter.Mesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial ??= new Material(Shader.Find(Shader.TransparentColoredName)) { Name = "Particle" };
        if (PlayOnAwake) Play(false);
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        Simulate(dt);
        // Without a window nothing draws, so the vertices need not be written.
        if (EngineRuntime.Current.RenderHook is not null) WriteMesh();
    }

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing)
        {
            playTime += dt;
            if (!Loop && playTime >= Duration)
            {
                playing = false;
            }
            else if (RateOverTime > 0f)
            {
                emitAccumulator += RateOverTime * dt;
                int n = (int)emitAccumulator;
                if (n > 0)
                {
                    emitAccumulator -= n;
                    Emit(n);
                }
            }
        }
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                int last = --count;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                ages[i] = ages[last];
                lifetimes[i] = lifetimes[last];
                sizes[i] = sizes[last];
                continue;
            }
            velocities[i] = (velocities[i] + Gravity * dt) * keep;
            positions[i] += velocities[i] * dt;
            i++;
        }
    }

    private void WriteMesh()
    {
        if (mesh is null) return;
        var verts = mesh.Vertices;
        var colors = mesh.Colors;
        int capacity = verts.Length / 4;
        var cam = Camera.Main;
        var camRight = cam is null ? Vector3.UnitX : cam.Transform.Right;
        var camUp = cam is null ? Vector3.UnitY : cam.Transform.Up;
        var camPosition = cam is null ? Vector3.Zero : cam.Transform.Position;
        // Quads are laid out in the world (facing the camera) and written in this object's space, which draws them.
        var toLocal = Transform.WorldToLocalMatrix;
        var toWorld = Space == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        bool world = Space == ParticleSpace.World;
        int n = Math.Min(count, capacity);
        for (int i = 0; i < n; i++)
        {
            float life = ages[i] / lifetimes[i];
            float half = sizes[i] * Mathx.LerpUnclamped(1f, EndSizeFactor, life) * 0.5f;
            var p = world ? positions[i] : Vector3.Transform(positions[i], toWorld);
            var v = world ? velocities[i] : Vector3.TransformNormal(velocities[i], toWorld);
            Vector3 c0, c1, c2, c3;
            float speed = v.Length();
            if (StretchFactor > 0f && speed > 1e-4f)
            {
                // A streak from where the particle was a moment ago to where it is, as wide as its size, turned
                // about its length to face the camera.
                var tail = p - v * StretchFactor;
                var along = (p - tail) / (speed * StretchFactor);
                var toCamera = camPosition - (p + tail) * 0.5f;
                var side = Vector3.Cross(along, toCamera);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * half : camRight * half;
                c0 = tail - side; c1 = p - side; c2 = p + side; c3 = tail + side;
            }
            else
            {
                var a = camRight * half;
                var b = camUp * half;
                c0 = p - a - b; c1 = p + a - b; c2 = p + a + b; c3 = p - a + b;
            }
            int k = i * 4;
            verts[k] = Vector3.Transform(c0, toLocal);
            verts[k + 1] = Vector3.Transform(c1, toLocal);
            verts[k + 2] = Vector3.Transform(c2, toLocal);
            verts[k + 3] = Vector3.Transform(c3, toLocal);
            var c = Color.Lerp(StartColor, EndColor, life);
            colors[k] = c; colors[k + 1] = c; colors[k + 2] = c; colors[k + 3] = c;
        }
        for (int i = n * 4; i < verts.Length; i++)
        {
            verts[i] = Vector3.Zero;
            colors[i] = Color.Clear;
        }
        mesh.MarkChanged();
    }

    private static Mesh BuildMesh(int quads)
    {
        var tris = new int[quads * 12];
        for (int i = 0; i < quads; i++)
        {
            int v = i * 4, t = i * 12;
            // Both windings, so a quad shows from either side.
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            tris[t + 6] = v; tris[t + 7] = v + 2; tris[t + 8] = v + 1;
            tris[t + 9] = v; tris[t + 10] = v + 3; tris[t + 11] = v + 2;
        }
        var uv = new Vector2[quads * 4];
        for (int i = 0; i < quads; i++)
        {
            uv[i * 4] = new Vector2(0, 0); uv[i * 4 + 1] = new Vector2(1, 0);
            uv[i * 4 + 2] = new Vector2(1, 1); uv[i * 4 + 3] = new Vector2(0, 1);
        }
        var normals = new Vector3[quads * 4];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh
        {
            Name = "particles",
            Vertices = new Vector3[quads * 4],
            Normals = normals,
            UV = uv,
            Colors = new Color[quads * 4],
            Triangles = tris,
        };
    }

    private void EnsureStorage()
    {
        int max = Math.Max(1, MaxParticles);
        if (positions.Length == max) return;
        positions = new Vector3[max];
        velocities = new Vector3[max];
        ages = new float[max];
        lifetimes = new float[max];
        sizes = new float[max];
        count = 0;
        if (mesh is not null)
        {
            var fresh = BuildMesh(max);
            mesh.Vertices = fresh.Vertices;
            mesh.Normals = fresh.Normals;
            mesh.UV = fresh.UV;
            mesh.Colors = fresh.Colors;
            mesh.Triangles = fresh.Triangles;
            mesh.MarkChanged();
        }
    }

    /// <summary>The systems below this one, gathered into a list kept for the next call (a replayed effect allocates nothing).</summary>
    private List<ParticleSystem> ChildSystems()
    {
        var list = childSystems;
        list.Clear();
        GameObject.CollectComponentsInChildren(list, includeInactive: true);
        list.Remove(this);
        return list;
    }

    // Made with the system, with room for an effect's few parts, so not even its first play makes it.
    private List<ParticleSystem> childSystems = new(4);

    private Vector3 RandomInShape() => ShapeCenter + new Vector3(
        (Next() - 0.5f) * ShapeSize.X,
        (Next() - 0.5f) * ShapeSize.Y,
        (Next() - 0.5f) * ShapeSize.Z);

    private float Next() => (float)random.NextDouble();

    private float Range(float min, float max) => min + (max - min) * Next();

    private Vector3 RandomInCone(Vector3 axis, float spreadDegrees)
    {
        var dir = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        if (spreadDegrees <= 0f) return dir;
        // Uniform over the spherical cap of the given half-angle.
        float cosMax = MathF.Cos(MathF.Min(spreadDegrees, 180f) * Mathx.Deg2Rad);
        float cos = 1f - Next() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next() * MathF.PI * 2f;
        var helper = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir));
        var w = Vector3.Cross(dir, u);
        return dir * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        childSystems = new(4);
        positions = [];
        velocities = [];
        ages = [];
        lifetimes = [];
        sizes = [];
        count = 0;
        mesh = null;
        playing = false;
        random = new Random();
    }
}
