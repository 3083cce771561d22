using Squish.Engine;

namespace OstraSDK;

/// <summary>
/// The client every game screen calls: it talks to the reward-feature server and adds the sign-in, spin, prize
/// center, bubble and puzzle-piece endpoints to the inherited ones.
/// </summary>
public sealed partial class QuollaOstraSDK : Ostra<QuollaOstraSDK>
{
    protected override void Awake()
    {
        base.Awake();
        // Before the first frame: this client speaks to the reward-feature server.
        if (!_instance.IsAlive())
            _instance = this;
        Instance.apiHost = OstraSettings.Read().RewardBaseUrl;
    }

    private static List<KeyValuePair<string, object>> Entries(params (string Key, object Value)[] entries)
    {
        var list = new List<KeyValuePair<string, object>>(entries.Length);
        foreach (var (key, value) in entries)
            list.Add(new(key, value));
        return list;
    }

    public void GetSignList(Action<ReqContainer<ReqSignList>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/sign_in_list", BuildRequestData(null, true), callback));

    public void GetSignIn(Action<ReqContainer<ReqSignIn>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/sign_in", BuildRequestData(null, true), callback));

    public void GetLuckySpin(Action<ReqContainer<ReqLuckySpin>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/lucky_spin", BuildRequestData(null, true), callback));

    public void GetPrizeCenter(Action<ReqContainer<ReqPrizeCenter>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/prize_center", BuildRequestData(null, true), callback));

    /// <summary>Collects the bubble of <paramref name="chip_id"/>: the answer names the reward and the bubble in its place.</summary>
    public void GetBubble(int chip_id, Action<ReqContainer<ReqBubble>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/get_bubble", BuildRequestData(Entries(("chip_id", chip_id)), true), callback));

    /// <summary>Adds (positive) or spends (negative) <paramref name="num"/> pieces of one prize.</summary>
    public void changePrize(int chip_id, float num, Action<ReqContainer<ReqChangePrize>?>? callback) =>
        sendAsUser(() => requestPost("/api/trel/change_chips", BuildRequestData(Entries(("chip_id", chip_id), ("num", num)), true), callback));

    // Reward records: a reward of puzzle pieces, and the answers of the six endpoints.

    public struct SignInItem
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
    }

    public struct NextBubble
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
    }

    public struct CurrentBubble
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
    }

    public struct Bubble
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
    }

    public struct ReqSignIn
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
    }

    public struct ReqLuckySpin
    {
        public int chip_id;
        public string? chip_name;
        public float prize_num;
        public bool is_lucky_puzzle;
    }

    public struct ReqSignList
    {
        public bool can_sign_in;
        public int sign_in_num;
        public SignInItem[]? sign_in_log;
    }

    public struct ReqBubble
    {
        public NextBubble new_bubble;
        public CurrentBubble get;
    }

    public struct ReqPrizeCenter
    {
        public Prize[]? my_prize;
        public Bubble[]? bubble_list;
    }

    public struct Prize
    {
        public int id;
        public string? name;
        public float exchange;
        public float num;
    }

    public struct ReqChangePrize
    {
    }
}
