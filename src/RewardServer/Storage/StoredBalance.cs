using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Storage;

/// <summary>
/// A balance read back from storage is served only when it is one the server could have written: from zero to
/// <see cref="Amounts.MaxUnits"/>. Anything else means the database was changed behind the server's back.
/// </summary>
public static class StoredBalance
{
    public static long Check(string userId, string asset, long units)
    {
        if (units < 0 || units > Amounts.MaxUnits)
            throw new InvalidDataException(
                $"The stored '{asset}' balance of user {userId} is {units} units, outside 0 to {Amounts.MaxUnits}; it is not served until it is corrected in the database");
        return units;
    }
}
