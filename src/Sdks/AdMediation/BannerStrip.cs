namespace Squish.Sdks.AdMediation;

/// <summary>A loaded banner: a strip across the screen's width at its top or bottom, taking the input inside it.</summary>
public sealed class BannerStrip
{
    readonly BannerAds _owner;
    bool _impressed;
    bool _visible;

    internal BannerStrip(BannerAds owner, AdInfo info, int creative, BannerSize size)
    {
        _owner = owner;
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
        get => Volatile.Read(ref _visible);
        internal set => Volatile.Write(ref _visible, value);
    }

    internal double SinceRefresh;

    /// <summary>The player tapped the strip.</summary>
    public void Click()
    {
        lock (_owner.SdkGate) if (Visible) _owner.Clicked(Info);
    }

    /// <summary>The player tapped the strip's close button: the strip is removed.</summary>
    public void TapCloseButton()
    {
        lock (_owner.SdkGate) if (Visible) _owner.CloseButtonTapped(this);
    }

    internal void Show()
    {
        Visible = true;
        if (_impressed) return;
        _impressed = true;
        _owner.Impressed(Info);
    }

    internal void NewCreative(int creative, AdInfo info)
    {
        Creative = creative;
        Info = info;
        _impressed = false;
        SinceRefresh = 0;
    }
}
