namespace Squish.Game.Content;

// The HUD's share of the game scene: the overlay on the HUD layer and the popups that close a run on the popup layer.
// The award list is the run's (placed with the actor, which fills it); the HUD hides it when the clear popup opens.
public static partial class GameScene
{
    static partial void PlaceHud(GameSceneParts parts)
        => HudBuilder.Build(parts.HudLayer, parts.PopupLayer, parts.HudLayer.GameObject.GetComponentInChildren<AwardList>(true));
}
