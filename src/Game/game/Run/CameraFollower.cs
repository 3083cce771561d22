using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Vantor;

/// <summary>
/// The camera rig: follows the actor's position and heading with smoothing, runs the speed-up effect while the
/// speed factor is above 1, and after a clear pulls the camera back and slowly orbits the actor.
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public float smoothSpeed = 0.125f;

    public Camera? followCamera;

    public Transform? target;

    public ParticleSystem? speedupEffect;

    public Vector3 offset;

    public bool followMove = true;

    public bool followRotate = true;

    public Vector3 lookDir;

    private bool ticking;

    // Made with the rig, so a clear allocates nothing.
    private Action? stopFollowingMove;

    protected override void Start()
    {
        if (!followCamera.IsAlive()) followCamera = Camera.Main;
        if (target.IsAlive()) lookDir = Transform.Position - target.Position;
        stopFollowingMove = endMoveFollow;
        TickManager.Instance.LateTickEvent += onTick;
        ticking = true;
        this.InjectFunction(true);
    }

    protected override void OnDestroy()
    {
        if (ticking && !TickManager.IsDisposed()) TickManager.Instance.LateTickEvent -= onTick;
        ticking = false;
        this.InjectFunction(false);
    }

    private void onTick(float delta)
    {
        if (!target.IsAlive()) return;
        var t = Transform;
        if (followMove) t.Position = Vector3.Lerp(t.Position, target.Position, smoothSpeed);
        if (followRotate) t.Rotation = Quaternion.Slerp(t.Rotation, target.Rotation, smoothSpeed);
    }

    [Notice(NoticeEvent.LEVEL_COMPLETE)]
    public void onFinish(object?[]? args)
    {
        followRotate = false;
        if (followCamera.IsAlive())
        {
            // The camera hangs below the rig, which still follows: move it in the rig's space.
            var cam = followCamera.Transform;
            var back = cam.Forward * -0.5f;
            if (cam.Parent is not null) back = cam.Parent.InverseTransformDirection(back);
            cam.TweenLocalPosition(back, 1.8f).SetRelative().OnComplete(stopFollowingMove ??= endMoveFollow).SetRecyclable();
        }
        else
        {
            followMove = false;
        }
        Transform.TweenRotation(new Vector3(0, -360, 0), 25f, RotationMode.AddLocal).SetEase(Ease.Linear).SetLoops(-1).SetRecyclable();
    }

    private void endMoveFollow() => followMove = false;

    [Notice(NoticeEvent.LEVEL_COMPLETE)]
    [Notice(NoticeEvent.GAME_OVER)]
    public void onOver(object?[]? args)
    {
        followRotate = false;
        if (speedupEffect.IsAlive()) speedupEffect.Stop(withChildren: true);
    }

    [Notice(NoticeEvent.SPEED_FACTOR_CHANGED)]
    public void onSpeedChange(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not float factor || !speedupEffect.IsAlive()) return;
        if (factor > 1f && !speedupEffect.IsPlaying) speedupEffect.Play(withChildren: true);
        else if (factor <= 1f && speedupEffect.IsPlaying) speedupEffect.Stop(withChildren: true);
    }
}
