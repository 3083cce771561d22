/*
 * Hides its scene object on enable when a switched-on condition matches the client's account
 * flags, and decides again after a successful invite. Flags are read only at those two moments, as
 * they then stand.
 */
using Squish.Engine;

namespace OstraSDK;

/// <summary>Hides its scene object when the plain client's account state says so.</summary>
public sealed class OstraHide : Behaviour
{
    public bool IsCloseGlobalDraw;
    public bool IsBlackList;
    public bool IsInvite;

    private Ostra? client;

    protected override void Awake()
    {
        client = Ostra.Instance;
        // Held from Awake to OnDestroy rather than per enable, so the event still reaches an
        // object that OnEnable has hidden and can show it again.
        client.OnFilledInviteCode += OnFilledInviteCode;
    }

    protected override void OnDestroy()
    {
        if (client.IsAlive())
            client.OnFilledInviteCode -= OnFilledInviteCode;
    }

    protected override void OnEnable()
    {
        var c = Ostra.Instance;
        if (IsInvite && !c.hasFilledInviteCode)
            GameObject.SetActive(false);
        if (IsBlackList && c.inBlackList)
            GameObject.SetActive(false);
        if (IsCloseGlobalDraw && c.isCloseGlobalDraw)
            GameObject.SetActive(false);
    }

    private void OnFilledInviteCode()
    {
        var c = Ostra.Instance;
        GameObject.SetActive(true);
        if ((IsInvite && !c.hasFilledInviteCode) || (IsBlackList && c.inBlackList))
            GameObject.SetActive(false);
    }
}
