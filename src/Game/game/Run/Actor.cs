/*
 * Runs the player character from the menu to the finish or death. Awake takes the shared level and
 * actor models from the scene context and builds the visible body; the coroutine begun in Start
 * sets up the state machine, waits for the run to start and a track to exist, then subscribes
 * OnTick. From there OnTick eases the shape and steps the machine, whose work sits in methods
 * named after a state and a phase, such as OnMovingUpdate. Trigger contacts and bus notices change
 * the state or the two models, and the outcome goes out as notices.
 */
using System.Collections;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Tweens;
using Squish.Engine.UI;
using Vantor;

/// <summary>
/// The player's body. It waits while the menu is shown, runs forward by itself once the run starts, stretches under
/// the player's drags and reacts to what it touches: gates build a combo that starts the faster bonus time, obstacles
/// throw it back, corners turn it, pickups are collected, checkpoints mark where to revive, the finish ends the level
/// and the death volume ends the run. Its behaviour is a state machine stepped from its own frame tick.
/// </summary>
[ExecutionOrder(999999)]
public sealed class Actor : Behaviour
{
    public const string ModelFolder = "Prefabs/Actor/";
    public const float MinScale = 0.2f;
    public const float MaxScale = 1.8f;

    /// <summary>Each frame the body covers this share of the way to its target shape.</summary>
    public const float ScaleEasing = 0.75f;

    public const float BonusSpeedFactor = 1.5f;

    public float speed = 2.5f;

    public float bounceFactor = 0.5f;

    public GameObject? model;

    public GameObject? projectObj;

    public float projectDistance = 2.5f;

    public AwardList? awardList;

    public StateMachine<ActorState>? fsm;

    /// <summary>
    /// The shape Stretch asks for; OnTick moves the real scale towards it, so the two differ while
    /// the body is still easing.
    /// </summary>
    public Vector3 targetScale = Vector3.One;

    /// <summary>
    /// The gate ahead, worked out afresh in each moving update; null when the sweep finds none.
    /// </summary>
    public GameObject? throughTarget;

    public GameObject? touchingConer;

    public LevelModel? levelModel;

    public ActorModel? actorModel;

    /// <summary>
    /// Position of the last checkpoint touched; the world origin until there is one.
    /// </summary>
    public Vector3 revivePoint = Vector3.Zero;

    /// <summary>
    /// True while OnTick is subscribed. The subscription comes late, in firstFrame, so an actor
    /// destroyed on the menu has nothing to undo.
    /// </summary>
    private bool ticking;
    private int passableMask;
    private static readonly Vector3 sweepHalfExtents = Vector3.One;

    /// <summary>The state now; <see cref="ActorState.Idle"/> before the machine exists.</summary>
    public ActorState State => fsm?.CurrentState ?? ActorState.Idle;

    protected override void Awake()
    {
        var context = SceneContext.Current;
        levelModel = context?.GetModel<LevelModel>();
        actorModel = context?.GetModel<ActorModel>();
        // Builds the first body by calling the notice handler directly. It reads both models, so
        // they must be fetched before this.
        OnActorChanged(null);
        this.InjectFunction(true);
        if (awardList.IsAlive()) awardList.GameObject.SetActive(false);
    }

    protected override void Start() => StartCoroutine(firstFrame());

    private IEnumerator firstFrame()
    {
        // A mask with a single bit set, so the sweep in OnMovingUpdate hits that layer alone.
        passableMask = 1 << Layers.Passable;
        turning = new TurnRoutine(this);
        finishing = new FinishRoutine(this);
        fsm = StateMachine<ActorState>.Initialize(this);
        // The allowed moves between states, which the contact handlers consult through
        // CanChangeState. Death is listed only under Moving, so touching the death volume during a
        // bounce or a turn does not end the run, while the finish also counts during a bounce.
        fsm.SetChangeMap(new Dictionary<ActorState, ActorState[]>
        {
            [ActorState.Idle] = [ActorState.Ready],
            [ActorState.Ready] = [ActorState.Moving],
            [ActorState.Moving] = [ActorState.Bounce, ActorState.Turn, ActorState.Death, ActorState.Finish],
            [ActorState.Bounce] = [ActorState.Moving, ActorState.Finish],
            [ActorState.Turn] = [ActorState.Moving],
            [ActorState.Death] = [ActorState.Idle, ActorState.Revive],
            [ActorState.Revive] = [ActorState.Moving],
            [ActorState.Finish] = [ActorState.Idle],
        });
        // OnTick steps the machine by hand, which lets the level's pause flag hold it.
        fsm.SetUseCustomUpdate(true);
        fsm.ChangeState(ActorState.Idle);

        while (fsm.CurrentState != ActorState.Ready) yield return null;
        // The body may have been held still until there was a track under it; from now on it falls when it must.
        while (FindObjectOfType<Level>() is null) yield return null;
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = false;
        TickManager.Instance.TickEvent += OnTick;
        ticking = true;
        // Waits out the half-second about-turn before entering Moving, so the body does not run
        // while it is still turning.
        if (actorModel?.actorData.Turn == true && model.IsAlive())
            yield return model.Transform.TweenRotation(new Vector3(0, 180, 0), 0.5f, RotationMode.Shortest);
        fsm.ChangeState(ActorState.Moving);
    }

    protected override void OnDestroy()
    {
        this.InjectFunction(false);
        // At shutdown the tick manager may already be gone, so it is asked first and Instance is
        // not touched after that.
        if (ticking && !TickManager.IsDisposed()) TickManager.Instance.TickEvent -= OnTick;
        ticking = false;
    }

    [Notice(NoticeEvent.LEVEL_START)]
    public void StartMove(object?[]? args)
    {
        // Only an idle actor reacts, so a second start notice during a run has no effect.
        if (fsm is not null && fsm.CurrentState == ActorState.Idle && fsm.CanChangeState(ActorState.Ready)) fsm.ChangeState(ActorState.Ready);
    }

    public void OnTick(float delta)
    {
        if (levelModel is { pause: true } || fsm is null) return;
        // The finish animates the scale with its own tweens, and easing towards targetScale would
        // pull against them. Elsewhere each tick covers 0.75 of what is left, whatever the delta:
        // from 1 towards 1.8 the scale goes to 1.6, then 1.75.
        if (fsm.CurrentState != ActorState.Finish)
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, targetScale, ScaleEasing);
        fsm.OnUpdate(delta);
        fsm.OnFixedUpdate(delta);
        fsm.OnLaterUpdate(delta);
    }

    /// <summary>Positive makes the body taller and thinner, negative flatter and wider; only while it runs.</summary>
    public void Stretch(float delta)
    {
        var state = State;
        if (fsm is null || state is not (ActorState.Moving or ActorState.Bounce or ActorState.Turn)) return;
        // Width and height move by opposite amounts between mirrored limits, so starting from 1
        // and 1 they keep adding up to 2: a delta of 0.3 gives 0.7 and 1.3, and a delta of 1 stops
        // at 0.2 and 1.8. Depth stays as it is.
        targetScale.X = Math.Clamp(targetScale.X - delta, MinScale, MaxScale);
        targetScale.Y = Math.Clamp(targetScale.Y + delta, MinScale, MaxScale);
    }

    // ---- states ----

    private void OnIdleEnter()
    {
        if (projectObj.IsAlive()) projectObj.SetActive(false);
    }

    private void OnMovingUpdate(float delta)
    {
        var t = Transform;
        var forward = t.Forward;
        float factor = actorModel?.AccFactor ?? 1f;
        // Frame-rate independent: at speed 2.5 with the bonus factor 1.5, a delta of 0.02 s moves
        // the body 0.075 units.
        t.Position += forward * (delta * speed * factor);

        var position = t.Position;
        throughTarget = null;
        // The box reaches one unit each way from its centre and starts one unit behind the body.
        // Along a world axis its front face therefore starts level with the body and ends
        // projectDistance ahead, so a gate close in front is not missed.
        if (Physics.BoxCast(position - forward, sweepHalfExtents, forward, out var hit, Quaternion.Identity, projectDistance, passableMask))
        {
            var gate = hit.Collider.GetComponentInParent<Passable>();
            if (gate is not null) throughTarget = gate.GameObject;
        }

        if (!projectObj.IsAlive()) return;
        if (throughTarget is null)
        {
            if (projectObj.ActiveSelf) projectObj.SetActive(false);
            return;
        }
        if (!projectObj.ActiveSelf) projectObj.SetActive(true);
        var p = projectObj.Transform;
        p.Position = position + forward * 0.1f;
        var scale = p.LocalScale;
        // The projection starts 0.1 ahead of the body, so that much comes off its length: a gate 2
        // units away gives a Z scale of 1.9.
        scale.Z = Vector3.Distance(position, throughTarget.Transform.Position) - 0.1f;
        p.LocalScale = scale;
    }

    private void OnMovingExit()
    {
        // Only the moving update places the projection; left on, it would hang in its old place
        // during a bounce or a turn.
        if (projectObj.IsAlive()) projectObj.SetActive(false);
    }

    private IEnumerator OnBounceEnter()
    {
        var t = Transform;
        // The height is kept and put back after the hop, so the throw back leaves the body at the
        // level it had on impact. With the pause that follows, a bounce costs about 0.65 s.
        float y = t.Position.Y;
        yield return t.TweenJump(t.Forward * -0.6f, 0.1f, 1, 0.3f).SetRelative();
        var p = t.Position;
        p.Y = y;
        t.Position = p;
        yield return new WaitForSeconds(0.35f);
        fsm!.ChangeState(ActorState.Moving);
    }

    private TurnRoutine? turning;

    // The turn round a corner is the one state entered again and again in a run: its routine is kept and run anew.
    private IEnumerator OnTurnEnter() => (turning ??= new TurnRoutine(this)).Begin();

    /// <summary>Turns along the corner being touched (if any), then moves on.</summary>
    private sealed class TurnRoutine(Actor actor) : IEnumerator
    {
        // The path tween copies the points: one array serves every turn.
        private readonly Vector3[] path = new Vector3[2];
        /// <summary>
        /// The routine takes at most two steps: turned says the tweens were started, done says the
        /// state was already changed. Begin clears both, without which a second corner would end at
        /// once.
        /// </summary>
        private bool turned, done;

        public TurnRoutine Begin()
        {
            turned = done = false;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (done) return false;
            if (!turned)
            {
                turned = true;
                float factor = actor.actorModel?.AccFactor ?? 1f;
                // Half a second at normal speed, shorter when the run is faster: a factor of 1.5
                // gives about 0.33 s.
                float duration = 0.5f / factor;
                var corner = actor.touchingConer.IsAlive() ? actor.touchingConer.GetComponent<Corner>() : null;
                // With no living corner there is nothing to wait for, and the same call goes
                // straight back to Moving.
                if (corner is not null)
                {
                    float angle = corner.rotateAngle();
                    var t = actor.Transform;
                    t.TweenRotation(new Vector3(0, angle, 0), duration, RotationMode.AddLocal).SetEase(Ease.Linear).SetRecyclable();
                    path[0] = corner.EnterPoint.Position;
                    path[1] = corner.ExitPoint.Position;
                    // Only the path is waited for; the rotation has the same duration and ends
                    // with it.
                    Current = t.TweenPath(path, duration, PathMode.TopDown2D, 10).SetRecyclable();
                    return true;
                }
            }
            done = true;
            Current = null;
            actor.fsm!.ChangeState(ActorState.Moving);
            actor.touchingConer = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private FinishRoutine? finishing;

    // Entered once a run, on the frame the level is cleared: its routine is made with the actor, not then.
    private IEnumerator OnFinishEnter() => (finishing ??= new FinishRoutine(this)).Begin();

    /// <summary>Reports the clear and stores the next level, then the body squashes, stretches, flips and hops.</summary>
    private sealed class FinishRoutine(Actor actor) : IEnumerator
    {
        /// <summary>
        /// The case at which the next MoveNext resumes; waitFor sets it together with the object to
        /// wait on.
        /// </summary>
        private int step;

        public FinishRoutine Begin()
        {
            step = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var t = actor.Transform;
            switch (step)
            {
                case 0:
                    NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE);
                    // The next level is stored before the animation starts, so the progress does
                    // not depend on the animation being played to its end.
                    if (actor.levelModel is { } levelModel) ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, levelModel.Level + 1);
                    // Being speed based, the 10 is scale units per second and not a duration.
                    return waitFor(t.TweenScale(new Vector3(1.8f, 0.2f, 1f), 10f).SetSpeedBased().SetRecyclable(), 1);
                case 1:
                    // The stretch sequence (0.3 + 0.2 + 0.3 = 0.8 s), the flip (0.4 s) and the hop
                    // (1 s) run side by side. Waiting for the hop, the longest, is enough for all
                    // three to be over before the next step.
                    Tween.Sequence()
                        .Append(t.TweenScale(new Vector3(0.2f, 1.8f, 1f), 0.3f).SetRecyclable())
                        .AppendInterval(0.2f)
                        .Append(t.TweenScale(Vector3.One, 0.3f).SetRecyclable())
                        .SetTarget(t)
                        .SetRecyclable();
                    t.TweenRotation(new Vector3(360, 0, 0), 0.4f, RotationMode.AddLocal).SetEase(Ease.Linear).SetRecyclable();
                    return waitFor(t.TweenJump(t.Forward * 1.5f, 0.8f, 1, 1f).SetRelative(), 2);
                case 2:
                    // Undoes the about-turn that firstFrame gave such models before the run; the
                    // others skip to the last step.
                    if (actor.actorModel?.actorData.Turn == true && actor.model.IsAlive())
                        return waitFor(actor.model.Transform.TweenLocalRotation(Vector3.Zero, 0.5f).SetRecyclable(), 3);
                    goto case 3;
                case 3:
                    step = 4;
                    Current = null;
                    // A last hop on the spot that nothing waits for: the routine ends here, and
                    // the actor stays in Finish.
                    t.TweenJump(Vector3.Zero, 0.1f, 1, 0.5f).SetRelative();
                    return false;
                default:
                    return false;
            }
        }

        private bool waitFor(object wait, int resumeAt)
        {
            Current = wait;
            step = resumeAt;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private IEnumerator OnDeathEnter()
    {
        yield return new WaitForSeconds(1f);
        // reviveTime counts the revives used, and OnReviveEnter raises it. The first death
        // therefore stops the body and offers a revive, and a death after a revive ends the run. A
        // missing actor model counts as zero.
        if ((actorModel?.reviveTime ?? 0) <= 0)
        {
            var body = GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
            NotificationCenter.Instance.Emit(NoticeEvent.WAIT_FOR_REVIVE);
        }
        else
        {
            NotificationCenter.Instance.Emit(NoticeEvent.GAME_OVER);
        }
    }

    [Notice(NoticeEvent.REVIVE)]
    public void OnRevive(object?[]? args) => fsm?.ChangeState(ActorState.Revive);

    private IEnumerator OnReviveEnter()
    {
        if (actorModel is not null) actorModel.reviveTime += 1;
        var body = GetComponent<Rigidbody>();
        // The body must be kinematic during the flight, or gravity would work against the position
        // tweens.
        if (body is not null) body.IsKinematic = true;
        var t = Transform;
        var above = t.Position;
        // Lifts the body straight up or down first, to one unit above the checkpoint's height,
        // then brings it over and down. Dead at height -5 with a checkpoint at 0, it rises to 1
        // and then glides to 0, one second for each leg.
        above.Y = revivePoint.Y + 1f;
        var back = Tween.Sequence()
            .Append(t.TweenPosition(above, 1f))
            .Append(t.TweenPosition(revivePoint, 1f))
            .SetTarget(t);
        yield return back;
        // Switching back to dynamic starts the body at rest (the switch clears its velocity).
        if (body is not null) body.IsKinematic = false;
        fsm!.ChangeState(ActorState.Moving);
    }

    // ---- model ----

    [Notice(NoticeEvent.ACTOR_CHANGED)]
    public void OnActorChanged(object?[]? args)
    {
        // The notice's argument is ignored and the actor model is read again, so the handler can
        // run at any time. The old body goes first; if the new prefab cannot be loaded, model
        // stays null, which the users of model check for.
        if (model.IsAlive())
        {
            Destroy(model);
            model = null;
        }
        if (actorModel is null) return;
        var path = ModelFolder + actorModel.actorData.Res;
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Log.Error("Actor model {0} is missing", path);
            return;
        }
        model = Instantiate(template, Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        var property = model.GetComponent<ActorProperty>();
        var color = property?.mainColor ?? Color.White;
        if (levelModel is not null) levelModel.mainColor = color;
        if (!projectObj.IsAlive()) return;
        // The projection is hidden most of the time, so inactive renderers must be included. Each
        // takes the body's colour but keeps its own alpha.
        foreach (var renderer in projectObj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var material = renderer.Material;
            material.Color = new Color(color.R, color.G, color.B, material.Color.A);
        }
    }

    // ---- contacts ----

    protected override void OnTriggerEnter(Collider other)
    {
        // Contacts before firstFrame has built the machine are dropped here.
        if (!other.IsAlive() || fsm is null || actorModel is null || levelModel is null) return;
        var variable = other.GetComponent<Variable>();
        // Applied before the tag is looked at, so a corner that carries a factor already turns the
        // body at that pace.
        if (variable is not null) actorModel.AccFactor = variable.factor;

        var go = other.GameObject;
        switch (go.Tag)
        {
            case "Obstacle":
                onObstacle(go);
                break;
            case "Gate":
                if (untouched(go.Transform)) actorModel.cleanPasses++;
                actorModel.AddPassTime();
                if (actorModel.bonusTime)
                {
                    // In bonus time the whole gate goes: its standing walls throw fragments, then
                    // the gate object is switched off with everything under it.
                    breakObstaclesUnder(go.Transform);
                    go.SetActive(false);
                }
                break;
            case "Corner":
                // Set before the state changes, because the turn routine reads the corner from
                // this field.
                touchingConer = go;
                fsm.ChangeState(ActorState.Turn);
                break;
            case "Ruby":
                levelModel.Ruby += 1;
                effects()?.PlayRubyDisappear(go.Transform.Position);
                playSound("diamonds");
                break;
            case "ExpandAward":
                effects()?.PlayRubyDisappear(go.Transform.Position);
                playSound("diamonds");
                var award = go.GetComponent<ExpandAward>();
                // Runs on the actor, not on the pickup, because the pickup switches itself off on
                // the same contact.
                if (award is not null) StartCoroutine(collectAward(go, award));
                break;
            case "Revive":
                revivePoint = go.Transform.Position;
                break;
            case "Finish":
                if (fsm.CanChangeState(ActorState.Finish)) fsm.ChangeState(ActorState.Finish);
                break;
            case "Death":
                if (fsm.CanChangeState(ActorState.Death)) fsm.ChangeState(ActorState.Death);
                break;
        }
    }

    private void onObstacle(GameObject obstacle)
    {
        playSound("sfx_008");
        if (!actorModel!.bonusTime)
        {
            // A turn does not allow a bounce, yet the obstacle still breaks and the combo is still
            // reset.
            if (fsm!.CanChangeState(ActorState.Bounce)) fsm.ChangeState(ActorState.Bounce);
            effects()?.AddCloneChip(obstacle);
            actorModel.ResetPassComboTime();
            obstacle.SetActive(false);
            return;
        }
        var group = obstacle.Transform.Parent;
        // Bonus time has no bounce and no combo loss. The obstacle that was hit is one of the
        // group and gets its fragment only while active, so it must be switched off after this
        // call.
        if (group is not null) breakObstaclesUnder(group);
        else effects()?.AddCloneChip(obstacle);
        obstacle.SetActive(false);
    }

    /// <summary>Whether every wall of the gate <paramref name="gate"/> still stands: none was knocked off on the way through.</summary>
    private static bool untouched(Transform gate)
    {
        for (int i = 0; i < gate.ChildCount; i++)
        {
            var child = gate.GetChild(i).GameObject;
            // A wall that was hit has been switched off by onObstacle, so an inactive wall is the
            // trace of a touch.
            if (child.CompareTag(global::Level.ObstacleTag) && !child.ActiveSelf) return false;
        }
        return true;
    }

    /// <summary>Breaks off a copy of every active child of <paramref name="parent"/> tagged as an obstacle.</summary>
    private void breakObstaclesUnder(Transform parent)
    {
        var controller = effects();
        if (controller is null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (child.ActiveSelf && child.CompareTag(Level.ObstacleTag)) controller.AddCloneChip(child);
        }
    }

    [Notice(NoticeEvent.PASS_COMBO_CHANGED)]
    public void OnComboChange(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not int n || actorModel is null || levelModel is null) return;
        // Equality, not a minimum: with a threshold of 5 the bonus starts at 5 and is not
        // announced again at 6.
        if (n == levelModel.levelData.Combo)
        {
            actorModel.AccFactor = BonusSpeedFactor;
            actorModel.bonusTime = true;
            NotificationCenter.Instance.Emit(NoticeEvent.BOUNS_TIME_ENTER);
        }
        playSound(comboSounds[Math.Clamp(n, 0, comboSounds.Length - 1)]);
    }

    /// <summary>The combo sounds by combo count; ten and more share the last.</summary>
    private static readonly string[] comboSounds = Enumerable.Range(0, 11).Select(i => "combo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    // ---- awards ----

    private IEnumerator collectAward(GameObject pickup, ExpandAward award)
    {
        var list = awardList;
        var canvas = list.IsAlive() ? list.GetComponentInParent<Canvas>() : null;
        bool converted = false;
        var local = Vector2.Zero;
        var cam = Camera.Main;
        if (canvas is not null && cam is not null)
        {
            var screen = cam.WorldToScreenPoint(pickup.Transform.Position);
            // A point behind the camera also projects to screen coordinates, but meaningless ones.
            // Without a usable point the icon's flight is skipped and the award is still counted.
            if (screen.Z > 0 && float.IsFinite(screen.X))
                converted = RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(screen.X, screen.Y), out local);
        }

        if (award.GetAwardType() == ExpandAward.AwardType.Dollar)
        {
            if (list.IsAlive()) list.GameObject.SetActive(true);
            if (converted && list.IsAlive()) yield return flyIcon(canvas!, local, list.dollarSprite, list.Transform.Position);
            // Cash is added once the icon has landed, so the row changes as it arrives; pieces
            // below are added before their flight.
            if (levelModel is not null) levelModel.dollar += award.GetCount();
            if (list.IsAlive()) list.UpdateItem();
            yield break;
        }

        if (levelModel is not null)
        {
            // A prize not held yet leaves held at 0: pickups of 2 and then 3 store 2 and then 5.
            levelModel.scrapList.TryGetValue(award.GetID(), out var held);
            levelModel.scrapList[award.GetID()] = held + award.GetCount();
        }
        if (converted && list.IsAlive())
            yield return flyIcon(canvas!, local, RunLookup.FindExpandCanvas()?.GetBubbleTexture(award.GetID()), list.Transform.Position);
        if (!list.IsAlive()) yield break;
        list.GameObject.SetActive(true);
        list.UpdateItem();
    }

    private static IEnumerator flyIcon(Canvas canvas, Vector2 local, Sprite? sprite, Vector3 target)
    {
        var icon = UIFactory.Create("AwardIcon", canvas.RectTransform);
        icon.Transform.LocalScale = Vector3.One;
        icon.SizeDelta = new Vector2(64, 64);
        // Anchored positions are offsets from the anchor point: take it out of both ends of the flight.
        var anchor = icon.LocalPivotPosition() - icon.AnchoredPosition;
        icon.AnchoredPosition = local - anchor;
        var image = icon.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        // Keeps the flying icon from catching the player's pointer input.
        image.RaycastTarget = false;
        var end = canvas.Transform.InverseTransformPoint(target);
        yield return Tween.To(() => icon.AnchoredPosition, v => icon.AnchoredPosition = v, new Vector2(end.X, end.Y) - anchor, 0.6f)
            .SetTarget(icon.GameObject);
        Destroy(icon.GameObject);
    }

    /// <summary>
    /// Looked up on each call, and null without a scene context or controller, so callers must
    /// allow for null.
    /// </summary>
    private static EffectController? effects() => SceneContext.Current?.GetCommonComponent<EffectController>();

    private static void playSound(string name) => AudioManager.Instance.PlaySFX(name, 1f);
}
