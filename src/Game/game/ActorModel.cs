using Squish.Engine;
using Vantor;

/// <summary>The state of the player's actor for one visit of the game scene.</summary>
public sealed class ActorModel : IModel
{
    public string actor = ArchiveKeys.DEFAULT_ACTOR;

    public float accFactor = 1f;

    /// <summary>Gates passed in this run.</summary>
    public int passTime;

    /// <summary>Gates passed since the last obstacle hit.</summary>
    public int passTimeCombo;

    /// <summary>Gates passed in this run without touching their walls.</summary>
    public int cleanPasses;

    /// <summary>Revives used in this run.</summary>
    public int reviveTime;

    /// <summary>Set once the bonus time has started; stays set for the rest of the run.</summary>
    public bool bonusTime;

    public ActorModel()
    {
        actorData = External.Data.Actor[ArchiveKeys.DEFAULT_ACTOR];
        Actor = ItemService.Instance.GetSelectActor();
    }

    /// <summary>The current actor's table row.</summary>
    public External.Actor actorData { get; private set; }

    /// <summary>The current actor id; setting it also picks its table row.</summary>
    public string Actor
    {
        get => actor;
        set
        {
            var row = External.Data.FindActor(value);
            if (row is null)
            {
                // An id the table lacks (a damaged archive) falls back to the first actor rather than leaving none.
                Log.Error("Actor {0} is not in the actor table; using {1}", value, ArchiveKeys.DEFAULT_ACTOR);
                value = ArchiveKeys.DEFAULT_ACTOR;
                row = External.Data.Actor[value];
            }
            actor = value;
            actorData = row;
        }
    }

    public float AccFactor
    {
        get => accFactor;
        set
        {
            if (value == accFactor) return;
            accFactor = value;
            speedArgs[0] = BoxedFloats.Of(value);
            NotificationCenter.Instance.Emit(NoticeEvent.SPEED_FACTOR_CHANGED, speedArgs);
        }
    }

    public void AddPassTime()
    {
        passTime++;
        passTimeCombo++;
        emitCombo();
    }

    public void ResetPassComboTime()
    {
        passTimeCombo = 0;
        emitCombo();
    }

    // The same arrays each time, so a gate pass or a change of speed allocates nothing.
    private readonly object?[] comboArgs = new object?[1];
    private readonly object?[] speedArgs = new object?[1];

    private void emitCombo()
    {
        comboArgs[0] = BoxedInts.Of(passTimeCombo);
        NotificationCenter.Instance.Emit(NoticeEvent.PASS_COMBO_CHANGED, comboArgs);
    }
}
