/*
 * Hands out ad and cross-promotion settings from the server's tables and counts what clients
 * report back. The two reading handlers leave the session alone, so what they return depends only
 * on the tables and the request. The counting handlers add to named counters for the requesting
 * user and answer with an empty object.
 */
using Squish.RewardServer.Pipeline;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Endpoints;

/// <summary>Handed-out configuration (ad switch, cross-promotion slots) and the two counting endpoints.</summary>
internal static class ConfigEndpoints
{
    public static IEnumerable<EndpointDefinition> All()
    {
        yield return new("/api/extApi/new/switchAds", true, EndpointAccess.Anonymous, SwitchAds);
        yield return new("/api/extApi/new/mutualPush", true, EndpointAccess.Anonymous, MutualPush);
        // Counting needs a known user, unlike the configuration above, because the counters are
        // kept with the user's id.
        yield return new("/api/extApi/new/mutualPushCount", true, EndpointAccess.UserChange, MutualPushCount);
        yield return new("/api/extApi/new/sourceChannelsCount", true, EndpointAccess.UserChange, SourceChannel);
    }

    private static object SwitchAds(RequestContext request, IRewardSession session) => request.Server.Tables.Ads;

    private static object MutualPush(RequestContext request, IRewardSession session)
    {
        // The position must match exactly, including case. An unknown one gives an empty list, not
        // a refusal.
        var position = request.RequiredString("position", 64);
        var list = request.Server.Tables.MutualPush
            .Where(p => p.Position == position)
            .Select(p => new
            {
                position = p.Position,
                banner_rule = p.BannerRule,
                ads = p.Ads.Select(a => new { id = a.Id, url = a.Url, long_url = a.LongUrl, icon = a.Icon, weigh = a.Weigh, icon_type = a.IconType }).ToList(),
            })
            .ToList();
        return new { list };
    }

    private static object MutualPushCount(RequestContext request, IRewardSession session)
    {
        var id = request.Int("mp_id");
        // Ids missing from the tables are refused before anything is counted, so no counter starts
        // for an advert that is not configured.
        if (!request.Server.Tables.MutualPush.Exists(p => p.Ads.Exists(a => a.Id == id)))
            throw new Refusal(ReqCode.ParameterError, "Unknown cross-promotion id");
        var type = request.RequiredString("type", 32);
        var num = request.Int("num");
        // Both ends are allowed, so one request can neither lower a counter nor raise it by more
        // than 1000.
        if (num is < 1 or > 1000)
            throw new Refusal(ReqCode.ParameterError, "Parameter 'num' must be from 1 to 1000");
        // The type is part of the counter's name, so each type is counted apart: "click" goes to
        // "mutual_push:click", with the advert's id as the key.
        session.AddToCounter("mutual_push:" + type, id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            request.RequireUser.UserId, num, request.Now);
        return new { };
    }

    private static object SourceChannel(RequestContext request, IRewardSession session)
    {
        var key = request.RequiredString("uniqueKey", 128);
        // The key is not checked against a table, so a new channel needs no configuration. Every
        // call that gets here adds exactly 1.
        session.AddToCounter("source_channel", key, request.RequireUser.UserId, 1, request.Now);
        return new { };
    }
}
