using Squish.Tests.Shared;
using System.Collections;
using OstraSDK;
using Squish.Engine;
using Squish.Game.Tests.ServerClient;
using Squish.Game.Tests.RewardFeatures;

namespace Squish.Game.Tests.Shop;

/// <summary>The shop as a player sees it in a window (under xvfb-run), saved as screenshots.</summary>
public sealed class ShopWindowTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    private static IEnumerator openShop(string[] owned, string selected, bool diamondsTab = false)
    {
        foreach (var actor in owned) ItemService.Instance.UnlockActor(actor);
        ItemService.Instance.SetSelectActor(selected);
        var done = false;
        QuollaOstraSDK.Instance.SyncData(ShopLayer.DIAMONDS_KEY, 2400, "Shot", _ => done = true);
        yield return new WaitUntil(() => done);
        var menu = EngineObject.FindObjectOfType<MainMenuLayer>()!;
        menu.shopLayer!.SetActive(true);
        if (diamondsTab) menu.shopLayer.GetComponent<ShopLayer>()!.toggleDiamonds!.IsOn = true;
    }

    // The grid hangs from the panel's top (its top edge 340 units below it), the panel is centred on the window.
    private static int cellX(SkiaSharp.SKBitmap image, int column) =>
        (int)(image.Width / 2f + (column - 1) * ShopLayerBuilder.CELL * image.Width / 1080f);

    private static int cellY(SkiaSharp.SKBitmap image, int row)
    {
        var top = 1920 / 2f - 1680 / 2f + 340;
        return (int)((top + (row + 0.5f) * ShopLayerBuilder.CELL) * image.Height / 1920f);
    }

    private static int Saturation(SkiaSharp.SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));

    // The share of strongly coloured pixels in a square around (x, y): the cells' plates are pale.
    private static float SaturatedShare(SkiaSharp.SKBitmap image, int x, int y, int half)
    {
        int coloured = 0, all = 0;
        for (var py = y - half; py <= y + half; py++)
        for (var px = x - half; px <= x + half; px++)
        {
            all++;
            if (Saturation(image.GetPixel(px, py)) > 90) coloured++;
        }
        return coloured / (float)all;
    }

    [SkippableFact]
    public void The_skins_tab_shows_the_actors_turning_in_their_cells_with_locks_on_the_others()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "shop-skins.png", 100, () => openShop(["1002", "1004", "2001", "2005"], "1004"));
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The grid's cells, in window pixels: the owned quad (second row, first column) shows its model, a
        // locked cell (first row, last column) its golden lock.
        var quad = SaturatedShare(image, cellX(image, 0), cellY(image, 1), (int)(image.Width * 80 / 1080f));
        var emptyLock = SaturatedShare(image, cellX(image, 2), cellY(image, 0) + (int)(image.Height * 100 / 1920f), (int)(image.Width * 40 / 1080f));
        var locked = image.GetPixel(cellX(image, 2) + (int)(image.Width * 32 / 1080f), cellY(image, 0) + (int)(image.Height * 10 / 1920f));
        Assert.True(quad > 0.5f, $"the quad's model covers {quad:P0} of its cell's middle");
        Assert.True(emptyLock < 0.05f, $"below a lock {emptyLock:P0} is coloured");
        Assert.True(locked.Red > 160 && locked.Green > 100 && locked.Blue < 80, $"lock {locked}");
    }

    [SkippableFact]
    public void The_diamonds_tab_offers_free_diamonds_for_a_video()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "shop-diamonds.png", 40, () => openShop([], "1001", diamondsTab: true));
        using var image = SkiaSharp.SKBitmap.Decode(path);
        var diamond = image.GetPixel(image.Width / 2, image.Height / 2 - (int)(image.Height * 130 / 1920f));
        Assert.True(diamond.Blue > 180 && diamond.Red < 160, $"diamond {diamond}");
    }
}
