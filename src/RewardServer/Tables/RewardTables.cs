/*
 * Holds the server's reward configuration as plain objects filled from JSON, and refuses
 * inconsistent data before anyone gets to use it. LoadOrCreate makes sure a file exists, seeding
 * it from the embedded defaults, and passes its text to Parse, which deserializes and then calls
 * Validate. Rows refer to each other by value: rewards name a prize by ChipId, while products and
 * the invite reward name a data key. The Find methods resolve those references, both inside
 * Validate and for callers. Bad content surfaces as InvalidDataException, with the path added when
 * it came through LoadOrCreate.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Squish.RewardServer.Tables;

/// <summary>
/// The server's data: balances it keeps, prizes, the sign-in week, spin and bubble draws, products, countries,
/// invite rewards and the configuration it hands out. Loaded from a JSON file; the defaults ship with the server.
/// </summary>
public sealed class RewardTables
{
    /// <summary>
    /// A section left out of the JSON keeps the default given here, so a missing list arrives empty
    /// and Validate can refuse it with a message that names it.
    /// </summary>
    public List<DataKeyRow> DataKeys { get; set; } = [];
    public List<PrizeRow> Prizes { get; set; } = [];
    /// <summary>Decimals kept for puzzle-piece counts.</summary>
    public int PieceDecimals { get; set; } = 2;
    public List<RewardRow> SignIn { get; set; } = [];
    public SpinTable Spin { get; set; } = new();
    public BubbleTable Bubbles { get; set; } = new();
    public List<ProductRow> Products { get; set; } = [];
    public List<CountryRow> Countries { get; set; } = [];
    public InviteTable Invite { get; set; } = new();
    /// <summary>Ad switch configuration, handed out as it stands.</summary>
    public JsonElement Ads { get; set; }
    public List<MutualPushPosition> MutualPush { get; set; } = [];
    public string AppName { get; set; } = "";

    /// <summary>
    /// Names in the file are camelCase and matched by exact case, so PieceDecimals is read from
    /// pieceDecimals. A name that matches no property is skipped without an error and the property
    /// keeps its default. Comments and trailing commas are accepted because people edit the file by
    /// hand.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>
    /// The lookups scan the list and return null when nothing matches. Validate rules out
    /// duplicates of these keys and ids, so the first match is the only one.
    /// </summary>
    public DataKeyRow? FindDataKey(string key) => DataKeys.Find(d => d.Key == key);
    public PrizeRow? FindPrize(int id) => Prizes.Find(p => p.Id == id);
    public ProductRow? FindProduct(int id) => Products.Find(p => p.Id == id);
    public CountryRow? FindCountry(int id) => Countries.Find(c => c.Id == id);

    /// <summary>
    /// An unknown chip gives an empty name instead of an error.
    /// </summary>
    public string ChipName(int chipId) => FindPrize(chipId)?.Name ?? "";

    /// <summary>The default tables as shipped, in their JSON text.</summary>
    public static string DefaultJson()
    {
        // The name must equal the embedded resource's name exactly; a mismatch returns null and
        // ends in the exception below.
        using var stream = typeof(RewardTables).Assembly.GetManifestResourceStream("Squish.RewardServer.DefaultTables.json")
            ?? throw new InvalidOperationException("The default tables are missing from the server assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static RewardTables Parse(string json)
    {
        RewardTables tables;
        try
        {
            // Only the JSON literal null gets to this throw. A file with no text at all fails in
            // the parser and comes out through the catch below.
            tables = JsonSerializer.Deserialize<RewardTables>(json, RewardTables.options)
                ?? throw new InvalidDataException("The tables file is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The tables file is not valid: {e.Message}", e);
        }
        // Runs before the tables are returned, so a caller of Parse does not receive tables that
        // failed a check.
        tables.Validate();
        return tables;
    }

    /// <summary>Loads the tables file, writing the defaults there first when it does not exist.</summary>
    public static RewardTables LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            // The full path is taken first because a bare file name has no directory part, and
            // CreateDirectory refuses an empty one. An existing directory is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The defaults go to a neighbouring file and are then moved into place. A write cut
            // short leaves only the .tmp file, not a partial tables file that the next start would
            // take for the real one. If the target has appeared meanwhile, the move throws and
            // keeps it.
            var temp = path + ".tmp";
            File.WriteAllText(temp, DefaultJson());
            File.Move(temp, path, overwrite: false);
        }
        try
        {
            // Freshly written defaults are read back and validated like an edited file.
            return Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            // Adds the path to content errors only; failures to read or write the file pass
            // through unchanged.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Refuses tables the server could not serve from (duplicate ids, draws without weight and so on).</summary>
    public void Validate()
    {
        // The checks stop at the first failure, so a file with several mistakes reports them one
        // run at a time.
        Require(DataKeys.Count > 0, "at least one data key is needed");
        Unique(DataKeys.Select(d => d.Key), "data key");
        foreach (var d in DataKeys)
            Require(d.Key.Length > 0 && d.Decimals is >= 0 and <= 4, $"data key '{d.Key}' needs a name and 0 to 4 decimals");
        Require(PieceDecimals is >= 0 and <= 4, "pieceDecimals must be 0 to 4");
        Require(Prizes.Count > 0, "at least one prize is needed");
        Unique(Prizes.Select(p => p.Id.ToString()), "prize id");
        foreach (var p in Prizes)
            Require(p.Id > 0 && p.Exchange > 0, $"prize {p.Id} needs a positive id and a positive exchange");
        Require(SignIn.Count == 7, "the sign-in table needs exactly seven days");
        foreach (var r in SignIn)
            CheckReward(r, "sign-in");
        Require(Spin.Entries.Count > 0 && Spin.DailyLimit >= 0, "the spin table needs entries and a daily limit of 0 or more");
        foreach (var r in Spin.Entries)
        {
            CheckReward(r, "spin");
            // With at least one entry and each weight 1 or more, the total weight of a draw cannot
            // be zero. Sign-in rewards skip this check, as their weight is not used.
            Require(r.Weight > 0, "every spin entry needs a positive weight");
        }
        Require(Bubbles.Slots > 0 && Bubbles.Entries.Count > 0, "the bubble table needs slots and entries");
        foreach (var r in Bubbles.Entries)
        {
            CheckReward(r, "bubble");
            Require(r.Weight > 0, "every bubble entry needs a positive weight");
        }
        Unique(Products.Select(p => p.Id.ToString()), "product id");
        foreach (var p in Products)
        {
            // Products refer to data keys by text, so renaming a key means changing the products
            // and the invite reward that name it too.
            Require(FindDataKey(p.DataKey) is not null, $"product {p.Id} is paid from an unknown data key '{p.DataKey}'");
            Require(p.Cost > 0, $"product {p.Id} needs a positive cost");
            // ChannelName calls everything but 1 Amazon, so a new channel has to be added there as
            // well as here.
            Require(p.ChannelId is 1 or 3, $"product {p.Id} needs channel 1 (PayPal) or 3 (Amazon)");
        }
        Unique(Countries.Select(c => c.Id.ToString()), "country id");
        foreach (var c in Countries)
        {
            Require(c.Abbr.Length is > 0 and <= 8 && c.Abbr.All(char.IsAsciiLetterOrDigit), $"country {c.Id} needs a short alphanumeric abbr");
            Require(c.Flag.Stripes.Count > 0, $"country {c.Id} needs flag stripes");
            // Together with the stripe count above, this keeps Draw from failing on a country's
            // flag. The orientation is not checked: Draw treats any text other than exactly
            // "vertical" as horizontal.
            foreach (var s in c.Flag.Stripes)
                Require(FlagPicture.TryParseColor(s, out _), $"country {c.Id} has a flag colour that is not #rrggbb: '{s}'");
        }
        Require(FindDataKey(Invite.DataKey) is not null, $"the invite reward is paid in an unknown data key '{Invite.DataKey}'");
        // Zero is allowed, so either side of an invitation can go without a reward.
        Require(Invite.InviterReward >= 0 && Invite.InviteeReward >= 0, "invite rewards cannot be negative");
        Unique(MutualPush.Select(m => m.Position), "mutual-push position");
    }

    /// <summary>
    /// Looks the chip up among the prizes: with prizes 1 to 3, a spin entry for chip 9 is refused
    /// with "a spin entry pays chip 9, which is no prize".
    /// </summary>
    private void CheckReward(RewardRow r, string table)
    {
        Require(FindPrize(r.ChipId) is not null, $"a {table} entry pays chip {r.ChipId}, which is no prize");
        Require(r.PrizeNum > 0, $"a {table} entry needs a positive prize_num");
    }

    private static void Require(bool condition, string message)
    {
        if (!condition)
            throw new InvalidDataException(message);
    }

    /// <summary>
    /// Add returns false for a key already in the set, which fails the check at the first repeat.
    /// The comparison is case-sensitive, as in FindDataKey, so "Gold" and "gold" count as two keys.
    /// </summary>
    private static void Unique(IEnumerable<string> keys, string what)
    {
        var seen = new HashSet<string>();
        foreach (var k in keys)
            Require(seen.Add(k), $"{what} '{k}' appears twice");
    }
}

public sealed class DataKeyRow
{
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public int Decimals { get; set; }
    public string Img { get; set; } = "";
}

public sealed class PrizeRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public decimal Exchange { get; set; }
}

/// <summary>A reward of puzzle pieces; the weight only matters in draws.</summary>
public sealed class RewardRow
{
    /// <summary>
    /// The explicit name wins over the camelCase policy, so the file must say chip_id; chipId would
    /// be skipped.
    /// </summary>
    [JsonPropertyName("chip_id")]
    public int ChipId { get; set; }
    [JsonPropertyName("prize_num")]
    public decimal PrizeNum { get; set; }
    /// <summary>
    /// An entry that gives no weight counts as 1 and so passes the draw checks.
    /// </summary>
    public int Weight { get; set; } = 1;
    /// <summary>Marks the rare draws of the spin.</summary>
    public bool Lucky { get; set; }
}

public sealed class SpinTable
{
    public int DailyLimit { get; set; }
    public List<RewardRow> Entries { get; set; } = [];
}

public sealed class BubbleTable
{
    /// <summary>
    /// Starts at 0, which Validate refuses, so the file has to set it.
    /// </summary>
    public int Slots { get; set; }
    public List<RewardRow> Entries { get; set; } = [];
}

public sealed class ProductRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    /// <summary>1 = PayPal, 3 = Amazon.</summary>
    public int ChannelId { get; set; }
    public int Cost { get; set; }
    public string DataKey { get; set; } = "";
    public string Img { get; set; } = "";

    public string ChannelName => ChannelId == 1 ? "PayPal" : "Amazon";
}

public sealed class CountryRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Abbr { get; set; } = "";
    public int Weigh { get; set; }
    public FlagSpec Flag { get; set; } = new();
}

public sealed class FlagSpec
{
    /// <summary>"horizontal" (stripes from top to bottom) or "vertical" (from left to right).</summary>
    public string Orientation { get; set; } = "horizontal";
    /// <summary>
    /// Colours as #rrggbb in drawing order. Repeating a colour in neighbouring places makes its
    /// band wider: red, white, white, red gives a white middle half.
    /// </summary>
    public List<string> Stripes { get; set; } = [];
}

public sealed class InviteTable
{
    public string DataKey { get; set; } = "";
    public decimal InviterReward { get; set; }
    public decimal InviteeReward { get; set; }
    public string Url { get; set; } = "";
}

public sealed class MutualPushPosition
{
    public string Position { get; set; } = "";
    [JsonPropertyName("banner_rule")]
    public string BannerRule { get; set; } = "";
    public List<MutualPushAd> Ads { get; set; } = [];
}

public sealed class MutualPushAd
{
    public int Id { get; set; }
    public string Url { get; set; } = "";
    [JsonPropertyName("long_url")]
    public string LongUrl { get; set; } = "";
    public string Icon { get; set; } = "";
    /// <summary>
    /// Text here, unlike the number in CountryRow, so the file must quote it; a bare number fails
    /// to parse.
    /// </summary>
    public string Weigh { get; set; } = "";
    [JsonPropertyName("icon_type")]
    public string IconType { get; set; } = "";
}
