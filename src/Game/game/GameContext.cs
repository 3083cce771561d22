using Vantor;

/// <summary>
/// The game scene's context: it holds the run models (<see cref="LevelModel"/>, <see cref="ActorModel"/>) and
/// the shared components for one visit of the scene. Nothing to set up or tear down beyond what the base does.
/// </summary>
public sealed class GameContext : SceneContext, IContext
{
    public void Install()
    {
    }

    public void Uninstall()
    {
    }
}
