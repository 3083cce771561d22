namespace Squish.Sdks.AdMediation;

/// <summary>A loaded banner: a strip across the screen's width at its top or bottom, taking the input inside it.</summary>
public sealed class BannerStrip
{
    private readonly BannerAds owner;
    private bool impressed;
    private bool visible;

    internal BannerStrip(BannerAds owner, AdInfo info, int creative, BannerSize size)
    {
        this.owner = owner;
        Info = info;
        Creative = creative;
        Size = size;
    }

    public string PlacementId => Info.PlacementId;
    public AdInfo Info { get; internal set; }
    public int Creative { get; private set; }
    public BannerSize Size { get; internal set; }
    public BannerPosition Position { get; internal set; } = BannerPosition.Bottom;

    public bool Visible
    {
        get => Volatile.Read(ref visible);
        internal set => Volatile.Write(ref visible, value);
    }

    internal double SinceRefresh;

    /// <summary>The player tapped the strip.</summary>
    public void Click()
    {
        lock (owner.SdkGate) if (Visible) owner.Clicked(Info);
    }

    /// <summary>The player tapped the strip's close button: the strip is removed.</summary>
    public void TapCloseButton()
    {
        lock (owner.SdkGate) if (Visible) owner.CloseButtonTapped(this);
    }

    internal void Show()
    {
        Visible = true;
        if (impressed) return;
        impressed = true;
        owner.Impressed(Info);
    }

    internal void NewCreative(int creative, AdInfo info)
    {
        Creative = creative;
        Info = info;
        impressed = false;
        SinceRefresh = 0;
    }
}
