using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>Pictures of the balances and award popups, painted on first use and kept for the rest of the run.</summary>
public static class RewardArt
{
    public static readonly Color DiamondBlue = Color.FromHex("#4fd1ff");
    public static readonly Color CashGreen = Color.FromHex("#2ecc71");
    public static readonly Color Gold = Color.FromHex("#ffd36b");

    private static readonly Dictionary<string, Sprite> painted = new(StringComparer.Ordinal);

    /// <summary>A cut diamond: the diamond balance and the rubies that fly to it.</summary>
    public static Sprite Diamond => get("diamond", () => Icons.Gem(128, DiamondBlue));

    /// <summary>A dollar coin: the cash balance and cash awards.</summary>
    public static Sprite Cash => get("cash", () => Icons.Coin(128, CashGreen, dollarSign: true));

    /// <summary>The dark rounded plate behind a balance.</summary>
    public static Sprite Pill => get("pill", () => PicturePainter.RoundedPanel(96, 64, 30, new Color(0.13f, 0.06f, 0.3f, 0.55f), new Color(1, 1, 1, 0.85f), 4, shaded: false));

    /// <summary>Golden light rays behind a prize.</summary>
    public static Sprite Rays => get("rays", () => Icons.Glow(256, Gold, 14));

    /// <summary>A small gold star.</summary>
    public static Sprite Star => get("star", () => Icons.Star(128, Gold));

    private static Sprite get(string name, Func<PictureImage> paint)
    {
        lock (painted)
        {
            if (painted.TryGetValue(name, out var sprite)) return sprite;
            sprite = Sprite.FromPicture(paint(), name);
            painted[name] = sprite;
            return sprite;
        }
    }
}
