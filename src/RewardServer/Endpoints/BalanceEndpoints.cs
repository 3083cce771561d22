/*
 * Moves and reports player balances and serves the product and country tables needed to redeem
 * them. Amounts are handled as whole units, scaled by the decimals of their data key, and become
 * decimal text again only in the answer. Both writing handlers go through the session's
 * TryChangeUnits, whose false result means the balance was not changed. A client would normally
 * fetch products and countries first, because Withdraw looks up the ids from those lists and
 * refuses unknown ones.
 */
using System.Text.RegularExpressions;
using Squish.RewardServer.Pipeline;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;
using Squish.RewardServer.Tables;

namespace Squish.RewardServer.Endpoints;

/// <summary>Balance changes and queries, products, countries (with their flag pictures) and withdrawals.</summary>
internal static partial class BalanceEndpoints
{
    /// <summary>
    /// Must end with a slash: Countries appends the upper-case country abbreviation and ".png"
    /// directly.
    /// </summary>
    public const string FlagPath = "/api/extApi/h5/flags/";

    public const string ChangePath = "/api/extApi/sign/user/data/change";

    public static IEnumerable<EndpointDefinition> All()
    {
        // ReadChange is handed over beside the handler that also calls it, so a request reads as
        // the same change either way. It must go on depending on the request's fields alone.
        yield return new(ChangePath, true, EndpointAccess.UserChange, Change, AsOneChange: ReadChange);
        yield return new("/api/extApi/sign/user/data/query", false, EndpointAccess.UserRead, Query);
        yield return new("/api/extApi/h5/products", false, EndpointAccess.UserRead, Products);
        yield return new("/api/extApi/h5/countries", false, EndpointAccess.UserRead, Countries);
        yield return new("/api/extApi/h5/withdraw", true, EndpointAccess.UserChange, Withdraw);
    }

    private static DataKeyRow DataKey(RequestContext request) =>
        request.Server.Tables.FindDataKey(request.RequiredString("dataKey", 64))
        ?? throw new Refusal(ReqCode.ParameterError, "Unknown data key");

    private static object Change(RequestContext request, IRewardSession session)
    {
        var change = ReadChange(request);
        // A zero change counts as done without touching the balance, as when a cash amount of
        // 0.001 rounds to 0 cents. Otherwise the session's verdict decides which answer
        // BalanceChange gives.
        return change.Answer(change.Delta == 0 || session.TryChangeUnits(request.RequireUser.UserId, change.Asset, change.Delta, change.Source, request.Now));
    }

    /// <summary>The change a request asks for, read from its fields alone (no state): refused when malformed.</summary>
    internal static BalanceChange ReadChange(RequestContext request)
    {
        var key = DataKey(request);
        // Cash keeps cents: finer amounts are rounded to the cent. Whole balances refuse fractions.
        var units = request.Units("value", key.Decimals, allowRounding: key.Decimals > 0);
        // Without this check, a "decrease" of -5 would turn into an increase of 5 when the sign is
        // applied below.
        if (units < 0)
            throw new Refusal(ReqCode.ParameterError, "Parameter 'value' must not be negative; 'type' gives the direction");
        var type = request.RequiredString("type", 16);
        // Direction becomes the sign: 12.50 in cents is 1250 units, so "increase" yields 1250 and
        // "decrease" yields -1250. Matching is exact, so "Increase" is refused.
        long delta = type switch
        {
            "increase" => units,
            "decrease" => -units,
            _ => throw new Refusal(ReqCode.ParameterError, "Parameter 'type' must be 'increase' or 'decrease'"),
        };
        return new BalanceChange(key.Key, delta, request.RequiredString("source", 64));
    }


    private static object Query(RequestContext request, IRewardSession session)
    {
        var key = DataKey(request);
        var units = session.GetUnits(request.RequireUser.UserId, key.Key);
        return new { value = Amounts.Format(units, key.Decimals) };
    }

    private static object Products(RequestContext request, IRewardSession session)
    {
        var key = DataKey(request);
        // A data key without products gives an empty list and a total of 0, not an error. The
        // appDataParam values come from the data key and are the same in every entry.
        var list = request.Server.Tables.Products
            .Where(p => p.DataKey == key.Key)
            .Select(p => new
            {
                id = p.Id,
                name = p.Name,
                appWithdrawChannelId = p.ChannelId,
                appWithdrawChannel = p.ChannelName,
                img = p.Img,
                cost = p.Cost,
                appDataParamName = key.Name,
                appDataParamImg = key.Img,
            })
            .ToList();
        return new { list, total = list.Count };
    }

    private static object Countries(RequestContext request, IRewardSession session)
    {
        // Countries have no dates of their own, so both date fields carry the time the tables were
        // updated.
        var stamp = AccountEndpoints.Stamp(request.Server.TablesUpdatedAt);
        // Heavier countries come first, and the id settles ties so that the order stays the same
        // between calls.
        var list = request.Server.Tables.Countries
            .OrderByDescending(c => c.Weigh).ThenBy(c => c.Id)
            .Select(c => new
            {
                id = c.Id,
                name = c.Name,
                abbr = c.Abbr,
                img = request.PublicBase + FlagPath + c.Abbr.ToUpperInvariant() + ".png",
                weigh = c.Weigh,
                createdAt = stamp,
                updatedAt = stamp,
            })
            .ToList();
        return new { list, total = list.Count };
    }

    /// <summary>
    /// The request is checked in full before the balance is touched, so a bad product, country,
    /// phone, e-mail or a blacklisted account costs nothing. The charge comes before the withdrawal
    /// record, so no record is added for a player who cannot pay.
    /// </summary>
    private static object Withdraw(RequestContext request, IRewardSession session)
    {
        var user = request.RequireUser;
        var tables = request.Server.Tables;
        var product = tables.FindProduct(request.Int("productId"))
            ?? throw new Refusal(ReqCode.ProductNotFound, "The product does not exist");
        if (tables.FindCountry(request.Int("countryId")) is not { } country)
            throw new Refusal(ReqCode.ParameterError, "Please choose a country from the list");
        // A missing phone becomes empty text, which IsPhone rejects for having no digits, so the
        // field is required in effect. The e-mail below works the same way.
        var phone = (request.OptionalString("phone", 32) ?? "").Trim();
        if (!IsPhone(phone))
            throw new Refusal(ReqCode.ParameterError, "Please enter a valid phone number");
        var email = (request.OptionalString("email", 254) ?? "").Trim();
        if (!EmailPattern().IsMatch(email))
            throw new Refusal(ReqCode.ParameterError, "Please enter a valid e-mail address");
        if (user.Flags.InBlackList)
            throw new Refusal(ReqCode.NoPermission, "Redemption is not available for this account");
        var key = tables.FindDataKey(product.DataKey)!;
        // Product costs are in whole balance: a cost of 10 at a scale of 100 takes 1000 units. The
        // change is passed as negative, while the withdrawal record keeps the positive figure.
        var cost = product.Cost * Amounts.Scale(key.Decimals);
        if (!session.TryChangeUnits(user.UserId, key.Key, -cost, "Withdraw_" + product.Id, request.Now))
            throw new Refusal(ReqCode.InsufficientBalance, "Insufficient balance, redemption failed");
        session.AddWithdrawal(new WithdrawalRecord(0, user.UserId, product.Id, country.Id, phone, email, key.Key, cost, "pending", request.Now));
        return new { };
    }

    /// <summary>Digits with an optional leading "+" and the usual separators; 6 to 15 digits.</summary>
    internal static bool IsPhone(string text)
    {
        // Only digits count towards the length: "+12 345-678" has 8 and passes, while "12+345678"
        // fails because its plus is not first. Withdraw trims the text beforehand, so a leading
        // space cannot push the plus out of place.
        int digits = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c))
                digits++;
            else if (!(c is ' ' or '-' or '(' or ')' || (c == '+' && i == 0)))
                return false;
        }
        return digits is >= 6 and <= 15;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s.]{2,}$")]
    private static partial Regex EmailPattern();
}
