using Squish.Engine;
using Vantor;

/// <summary>
/// The player's local inventory: rubies, owned actors and the selected actor. All of its state is in the
/// archive, so it survives runs and restarts.
/// </summary>
public sealed class ItemService : Singleton<ItemService>
{
    public const char ACTOR_SEPARATOR = ';';

    protected override void init()
    {
    }

    public int GetRubyAmount() => ArchiveManager.Instance.GetValue(ArchiveKeys.RUBY_AMOUNT, 0);

    /// <summary>Adds a positive <paramref name="amount"/> to the balance; non-positive amounts are ignored.</summary>
    public void AddRuby(int amount, bool notify)
    {
        if (amount <= 0) return;
        var archive = ArchiveManager.Instance;
        // The balance saturates rather than wrapping round to a negative number.
        var balance = (int)Math.Min(int.MaxValue, (long)GetRubyAmount() + amount);
        archive.SetValue(ArchiveKeys.RUBY_AMOUNT, balance);
        archive.Save(true);
        if (notify) NotificationCenter.Instance.Emit(NoticeEvent.RUBY_AMOUNT_UPDATE, new object?[] { balance });
    }

    /// <summary>Spends <paramref name="amount"/> rubies; false, with nothing changed, when the balance is short.</summary>
    public bool CostRuby(int amount)
    {
        var balance = GetRubyAmount();
        if (balance < amount) return false;
        var archive = ArchiveManager.Instance;
        balance -= amount;
        archive.SetValue(ArchiveKeys.RUBY_AMOUNT, balance);
        archive.Save(true);
        NotificationCenter.Instance.Emit(NoticeEvent.RUBY_AMOUNT_UPDATE, new object?[] { balance });
        return true;
    }

    /// <summary>The owned actor ids, in the order they were unlocked.</summary>
    public List<string> OwnActor()
        => new(storedOwnActors().Split(ACTOR_SEPARATOR));

    /// <summary>Adds <paramref name="actorId"/> to the owned actors; false when it is owned already.</summary>
    public bool UnlockActor(string actorId)
    {
        if (OwnActor().Contains(actorId)) return false;
        var archive = ArchiveManager.Instance;
        archive.SetValue(ArchiveKeys.OWN_ACTOR, storedOwnActors() + ACTOR_SEPARATOR + actorId);
        archive.Save(true);
        return true;
    }

    public string GetSelectActor() => ArchiveManager.Instance.GetValue(ArchiveKeys.SELECT_ACTOR, ArchiveKeys.DEFAULT_ACTOR);

    public void SetSelectActor(string actor)
    {
        // At process end the archive may already be gone; a late selection is dropped rather than recreating it.
        if (Application.IsQuitting) return;
        var archive = ArchiveManager.Instance;
        archive.SetValue(ArchiveKeys.SELECT_ACTOR, actor);
        archive.Save(false);
    }

    private static string storedOwnActors() => ArchiveManager.Instance.GetValue(ArchiveKeys.OWN_ACTOR, ArchiveKeys.DEFAULT_ACTOR);
}
