namespace Squish.Engine;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? shared;
    private bool ownsMaterial;

    /// <summary>The material as set; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a private copy of the shared one, made on first access.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = shared is null ? new Material() : new Material(shared);
                ownsMaterial = true;
            }
            return shared!;
        }
        set { shared = value; ownsMaterial = true; }
    }

    /// <summary>Transparent materials are drawn after opaque ones, farthest first; this breaks ties (higher later).</summary>
    public int SortingOrder { get; set; }

    internal MeshFilter? Filter;

    protected internal override void OnEnable() => RenderRegistry.Of().Renderers.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of().Renderers.Remove(this);

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        Filter = null;
        // A copy made from a renderer with its own material gets its own copy too.
        if (ownsMaterial && shared is not null) shared = new Material(shared);
    }
}
