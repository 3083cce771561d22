using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>The game scene's prize table: the ten prizes of the reward server, with their pictures and names.</summary>
public static class PrizeTable
{
    /// <summary>Adds the <see cref="ExpandCanvas"/> with one entry per prize to <paramref name="host"/>.</summary>
    public static ExpandCanvas AddTo(GameObject host)
    {
        var table = host.AddComponent<ExpandCanvas>();
        table.exchange = Entries();
        return table;
    }

    public static ExpandCanvas.Exchange[] Entries()
    {
        var entries = new ExpandCanvas.Exchange[PrizePictures.Prizes.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var (id, name, _) = PrizePictures.Prizes[i];
            entries[i] = new ExpandCanvas.Exchange { id = id, name = name, bubble = GameArt.Piece(id), gift = GameArt.Gift(id) };
        }
        return entries;
    }
}
