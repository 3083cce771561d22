namespace Vantor;

/// <summary>The platform's video hook. This build has no platform video, so playing one does nothing.</summary>
public sealed class PlatformManager : Singleton<PlatformManager>
{
    protected override void init()
    {
    }

    public void PlayVideo()
    {
    }
}
