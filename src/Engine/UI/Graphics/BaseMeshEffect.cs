namespace Squish.Engine.UI;

/// <summary>A base for mesh effects: a component beside a graphic that rewrites its stream.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => graphic is not null && !graphic.IsDestroyed ? graphic : graphic = GameObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(List<UIVertex> stream);

    /// <summary>Asks the graphic to build its stream again (after a setting of the effect changed).</summary>
    protected void SetDirty() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        graphic = null;
    }
}
