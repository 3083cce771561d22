using System.Collections;
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace OstraSDK;

// Account, data and configuration endpoints, and the picture download.
public abstract partial class Ostra<T>
{
    private static List<KeyValuePair<string, object>> Data(params (string Key, object Value)[] entries)
    {
        var list = new List<KeyValuePair<string, object>>(entries.Length);
        foreach (var (key, value) in entries)
            list.Add(new(key, value));
        return list;
    }

    /// <summary>Changes a balance by <paramref name="value"/>: sent as its magnitude and a direction (0 is a decrease of 0).</summary>
    public void SyncData(string key, float value, string source, Action<ReqContainer<ReqSync>?>? callback)
    {
        var data = Data(("dataKey", key), ("value", Math.Abs(value)), ("source", source), ("type", value > 0 ? "increase" : "decrease"));
        sendAsUser(() => requestPost("/api/extApi/sign/user/data/change", BuildRequestData(data, true), callback));
    }

    public void QueryData(string key, Action<ReqContainer<ReqQuery>?>? callback) =>
        sendAsUser(() => requestGet("/api/extApi/sign/user/data/query", BuildRequestData(Data(("dataKey", key)), false), callback));

    /// <summary>Enters an invite code; a success marks the code as filled in and raises <see cref="OnFilledInviteCode"/>.</summary>
    public void Invite(string fromInviteCode, Action<ReqContainer<ReqInvite>?>? callback) =>
        sendAsUser(() => requestPost<ReqInvite>("/api/extApi/h5/invite", BuildRequestData(Data(("fromInviteCode", fromInviteCode)), true), answer =>
        {
            if (answer.IsSuccess())
            {
                hasFilledInviteCode = true;
                RaiseFilledInviteCode();
            }
            callback?.Invoke(answer);
        }));

    public void Withdraw(int productId, int countryId, string phone, string email, Action<ReqContainer<ReqWithdraw>?>? callback)
    {
        var data = Data(("productId", productId), ("countryId", countryId), ("phone", phone ?? ""), ("email", email ?? ""));
        sendAsUser(() => requestPost("/api/extApi/h5/withdraw", BuildRequestData(data, true), callback));
    }

    public void GetCountries(Action<ReqContainer<ReqCountries>?>? callback) =>
        sendAsUser(() => requestGet("/api/extApi/h5/countries", BuildRequestData(null, false), callback));

    public void GetProducts(string dataKey, Action<ReqContainer<ReqProducts>?>? callback) =>
        sendAsUser(() => requestGet("/api/extApi/h5/products", BuildRequestData(Data(("dataKey", dataKey)), false), callback));

    public void GetUserInfo(Action<ReqContainer<ReqUserInfo>?>? callback) =>
        sendAsUser(() => requestGet("/api/extApi/h5/userInfo", BuildRequestData(null, false), callback));

    public void GetAds(Action<ReqContainer<ReqAds>?>? callback) =>
        sendAsUser(() => requestPost("/api/extApi/new/switchAds", BuildRequestData(null, true), callback));

    /// <summary>The cross-promotion slots of a position; a position answered successfully once is answered from memory at once.</summary>
    public void GetMutualPush(string position, Action<ReqContainer<ReqMutualPush>?>? callback)
    {
        if (_PositionCache.TryGetValue(position, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        sendAsUser(() => requestPost<ReqMutualPush>("/api/extApi/new/mutualPush", BuildRequestData(Data(("position", position)), true), answer =>
        {
            if (answer.IsSuccess())
                _PositionCache[position] = answer;
            callback?.Invoke(answer);
        }));
    }

    public void GetMutualPushCount(int mp_id, string type, int num, Action<ReqContainer<ReqMutualPushCount>?>? callback) =>
        sendAsUser(() => requestPost("/api/extApi/new/mutualPushCount", BuildRequestData(Data(("mp_id", mp_id), ("type", type), ("num", num)), true), callback));

    public void SetSourceChannel(string uniqueKey, Action<ReqContainer<ReqSourceChannel>?>? callback) =>
        sendAsUser(() => requestPost("/api/extApi/new/sourceChannelsCount", BuildRequestData(Data(("uniqueKey", uniqueKey)), true), callback));

    /// <summary>Downloaded pictures by address, for <see cref="GetSpriteByCache"/>; never cleared.</summary>
    public readonly Dictionary<string, Sprite> SpriteCache = new();

    /// <summary>Downloads a picture: none when the connection fails or the answer is no picture.</summary>
    public IEnumerator GetTexture2D(string url, Action<Texture?>? callback) => HttpHelper.RequestTexture(url, timeoutSeconds, callback);

    /// <summary>Downloads the picture at <paramref name="url"/> (always) and hands over a sprite of all of it, pivot at the lower-left corner.</summary>
    public void GetSprite(string url, Action<Sprite?>? callback) =>
        StartCoroutine(GetTexture2D(url, texture =>
        {
            if (texture is null)
            {
                callback?.Invoke(null);
                return;
            }
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
            SpriteCache[url] = sprite;
            callback?.Invoke(sprite);
        }));

    /// <summary>The stored sprite of <paramref name="url"/> at once, or a download when there is none.</summary>
    public void GetSpriteByCache(string url, Action<Sprite?>? callback)
    {
        if (SpriteCache.TryGetValue(url, out var sprite))
        {
            callback?.Invoke(sprite);
            return;
        }
        GetSprite(url, callback);
    }

    /// <summary>
    /// Opens the share sheet. Only a phone has one: elsewhere the request is written to the log and nothing opens.
    /// </summary>
    public void AndroidShare(string title, string content)
    {
        Log.Warning("Sharing is not available on {0}: {1}", Application.Platform, title);
    }
}
