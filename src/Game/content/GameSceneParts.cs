using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>What the game scene's builder has made, handed to the builders that add the level, the actor and the HUD.</summary>
public sealed class GameSceneParts
{
    public required Scene Scene { get; init; }

    public required GameContext Context { get; init; }

    /// <summary>The rig the camera hangs from; it sits at the start point and is meant to follow the actor.</summary>
    public required Transform CameraRig { get; init; }

    public required Camera Camera { get; init; }

    public required SkyGradient Sky { get; init; }

    public required Light Sun { get; init; }

    public required Canvas Canvas { get; init; }

    /// <summary>The bottom layer of the canvas: the in-run overlay.</summary>
    public required RectTransform HudLayer { get; init; }

    public required RectTransform MenuLayer { get; init; }

    /// <summary>The top layer of the canvas: popups.</summary>
    public required RectTransform PopupLayer { get; init; }

    public required MainMenuLayer Menu { get; init; }

    public required ExpandCanvas Prizes { get; init; }
}
