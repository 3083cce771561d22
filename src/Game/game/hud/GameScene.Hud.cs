// The HUD's share of the game scene: the overlay on the HUD layer and the popups that close a run on the popup layer.
public static partial class GameScene
{
    static partial void PlaceHud(GameSceneParts parts) => HudBuilder.Build(parts.HudLayer, parts.PopupLayer, null);
}
