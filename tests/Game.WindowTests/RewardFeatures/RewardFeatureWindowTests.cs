using Squish.Tests.Shared;
using System.Collections;
using OstraSDK;
using Squish.Engine;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.RewardFeatures;

/// <summary>The lucky spin and the daily sign-in as a player sees them in a window (under xvfb-run), saved as screenshots.</summary>
public sealed class RewardFeatureWindowTests(RewardServerFixture server) : IClassFixture<RewardServerFixture>
{
    private static MainMenuLayer Menu => EngineObject.FindObjectOfType<MainMenuLayer>()!;

    private static IEnumerator openSpin(bool highlight)
    {
        var layer = Menu.luckySpinLayer!;
        layer.SetActive(true);
        yield return null;
        if (highlight) layer.GetComponent<LuckySpinLayer>()!.spinItems[2].showSelect();
    }

    private static IEnumerator signIn(bool collect)
    {
        Menu.singinLayer!.SetActive(true);
        var layer = Menu.singinLayer.GetComponent<SignInLayer>()!;
        // The list has come: a sign-in is open, so there is no way out before collecting.
        yield return new WaitUntil(() => !layer.buttonClose!.GameObject.ActiveSelf);
        if (!collect) yield break;
        layer.OnButtonSignIn();
        yield return new WaitUntil(() => !layer.isLock);
    }

    [SkippableFact]
    public void The_spin_shows_its_ring_of_prizes_round_the_spin_button()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "spin.png", 40, () => openSpin(highlight: true));
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The spin button (green) in the middle of the board, a slot's white plate above it.
        var button = image.GetPixel(image.Width / 2 - (int)(image.Width * 60 / 1080f), image.Height / 2);
        var slot = image.GetPixel(image.Width / 2 - (int)(image.Width * 80 / 1080f), image.Height / 2 - (int)(image.Height * 300 / 1920f));
        Assert.True(button.Green > 150 && button.Red < 150, $"spin button {button}");
        Assert.True(slot.Red > 200 && slot.Green > 200 && slot.Blue > 200, $"slot plate {slot}");
    }

    [SkippableFact]
    public void The_rules_explain_the_spin()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "spin-rules.png", 40, () =>
        {
            Menu.luckySpinLayer!.SetActive(true);
            Menu.luckySpinLayer.GetComponent<LuckySpinLayer>()!.OnButtonRules();
            return Enumerable.Empty<object>().GetEnumerator();
        });
        using var image = SkiaSharp.SKBitmap.Decode(path);
        var panel = image.GetPixel(image.Width / 2, image.Height / 2 + (int)(image.Height * 330 / 1920f));
        Assert.True(panel.Red > 230 && panel.Green > 220, $"rules panel {panel}");
    }

    [SkippableFact]
    public void The_sign_in_shows_the_week_with_today_open_to_collect()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "signin.png", 40, () => signIn(collect: false));
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The claim button is green and answers; no close button in the top right corner of the panel.
        var claimFromBottom = 1920 / 2f - SignInBuilder.PanelSize.Y / 2 + SignInBuilder.CLAIM_HEIGHT;
        var claim = image.GetPixel(image.Width / 2 - (int)(image.Width * 190 / 1080f), (int)(image.Height * (1 - claimFromBottom / 1920f)));
        var close = image.GetPixel(image.Width / 2 + (int)(image.Width * 420 / 1080f), (int)(image.Height * (1920 / 2f - SignInBuilder.PanelSize.Y / 2 + 70) / 1920f));
        Assert.True(claim.Green > 180 && claim.Red < 150, $"claim button {claim}");
        Assert.False(close.Red > 200 && close.Green < 130, $"close button {close}");
    }

    [SkippableFact]
    public void Collecting_the_day_shows_the_award_over_the_week()
    {
        Display.Require();
        var path = WindowShots.Shoot(server.Server, "signin-award.png", 60, () => signIn(collect: true));
        using var image = SkiaSharp.SKBitmap.Decode(path);
        // The award popup's collect button, low on its panel (1000 units tall, the button 140 above its bottom).
        var collect = image.GetPixel(image.Width / 2 - (int)(image.Width * 170 / 1080f), image.Height / 2 + (int)(image.Height * (500 - 140) / 1920f));
        Assert.True(collect.Green > 180 && collect.Red < 150, $"collect button {collect}");
    }
}
