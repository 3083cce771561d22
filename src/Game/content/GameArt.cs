/*
 * Paints the game's pictures in code and hands them out as UI sprites by name. Register gives load
 * to Resources as the source of the picture folder, which has to happen before Get can reach it.
 * Get builds the resource path, and load then takes the picture from a painting started by
 * PaintAhead, from the painters table, or from the prize pictures when the name is a prefix plus a
 * known prize id. PaintAhead and load share paintedAhead, where a task waits until load takes it
 * out. No finished sprite is stored here, so reuse between calls rests on Resources.
 */
using System.Globalization;
using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// The game's pictures as UI sprites, served as the resources "Pictures/" + name. Each is painted the first
/// time it is asked for and kept for the rest of the run.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Register and Get both build on this value, so the registered folder and the requested path
    /// can't drift apart. It carries no slash; Get adds it.
    /// </summary>
    public const string FOLDER = "Pictures";

    /// <summary>
    /// These names are both the keys of painters and the last part of the resource path. A new
    /// constant needs an entry in painters too, otherwise load finds no source for it and returns
    /// null.
    /// </summary>
    public const string LOGO = "logo";
    public const string LOADING_BACKDROP = "loading_backdrop";
    public const string BAR_TRACK = "bar_track";
    public const string BAR_FILL = "bar_fill";
    public const string PANEL = "panel";
    public const string GEAR = "gear";
    public const string WARDROBE = "wardrobe";
    public const string CALENDAR = "calendar";
    public const string WHEEL = "wheel";
    public const string VIDEO_BADGE = "video_badge";
    public const string HAND = "hand";
    public const string JELLY_BLOCK = "jelly_block";
    public const string UP_DOWN = "up_down";
    public const string SWITCH_ON = "switch_on";
    public const string SWITCH_OFF = "switch_off";
    public const string CLOSE = "close";
    public const string BUTTON_GREEN = "button_green";
    public const string BUTTON_BLUE = "button_blue";
    public const string BUTTON_PINK = "button_pink";
    public const string BUTTON_ORANGE = "button_orange";
    public const string BUTTON_PURPLE = "button_purple";
    public const string ROUND_PINK = "round_pink";
    public const string ROUND_ORANGE = "round_orange";
    public const string ROUND_PURPLE = "round_purple";
    public const string ROUND_BLUE = "round_blue";
    public const string ROUND_GREEN = "round_green";
    public const string ROUND_WHITE = "round_white";
    public const string WHITE = "white";
    public const string SHADOW = "shadow";
    public const string BUBBLE = "bubble";
    public const string BUBBLE_SKY = "bubble_sky";
    public const string ROW_PLATE = "row_plate";
    public const string FIELD_PLATE = "field_plate";
    public const string ARROW = "arrow";
    public const string CHEVRON = "chevron";
    public const string INFO = "info";
    public const string PLANE = "plane";

    // The actor shop, the lucky spin and the daily sign-in.
    public const string TAB_ON = "tab_on";
    public const string TAB_OFF = "tab_off";
    public const string CELL = "cell";
    public const string CELL_FRAME = "cell_frame";
    public const string LOCK = "lock";
    public const string GEM = "gem";
    public const string RAYS = "rays";
    public const string SPIN_BOARD = "spin_board";
    public const string SLOT_PLATE = "slot_plate";
    public const string SLOT_GLOW = "slot_glow";
    public const string COLLECTED = "collected";
    public const string BIG_DAY_CELL = "big_day_cell";

    /// <summary>Prefix of the prize pictures "gift_1" … "gift_10".</summary>
    public const string GIFT_PREFIX = "gift_";

    /// <summary>Prefix of the puzzle-piece pictures "piece_1" … "piece_10".</summary>
    public const string PIECE_PREFIX = "piece_";

    /// <summary>
    /// Values are delegates, so creating the table paints nothing. Keys match by exact case.
    /// PaintAhead may run an entry on a worker thread, so a painter added here must not depend on
    /// the calling thread or change shared state.
    /// </summary>
    private static readonly Dictionary<string, Func<PictureImage>> painters = new(StringComparer.Ordinal)
    {
        [LOGO] = () => LogoPicture.Paint(),
        [LOADING_BACKDROP] = () => MenuPictures.LoadingBackdrop(),
        [BAR_TRACK] = MenuPictures.BarTrack,
        [BAR_FILL] = MenuPictures.BarFill,
        [PANEL] = () => MenuPictures.Panel(),
        [GEAR] = () => MenuPictures.Gear(),
        [WARDROBE] = () => MenuPictures.Wardrobe(),
        [CALENDAR] = () => MenuPictures.Calendar(),
        [WHEEL] = () => MenuPictures.Wheel(),
        [VIDEO_BADGE] = () => MenuPictures.VideoBadge(),
        [HAND] = () => MenuPictures.Hand(),
        [JELLY_BLOCK] = () => MenuPictures.JellyBlock(),
        [UP_DOWN] = () => MenuPictures.UpDownArrows(),
        [SWITCH_ON] = () => MenuPictures.Switch(true),
        [SWITCH_OFF] = () => MenuPictures.Switch(false),
        [CLOSE] = () => Icons.Cross(96, Color.White),
        [BUTTON_GREEN] = () => PicturePainter.Button(240, 96, MenuPictures.Green),
        [BUTTON_BLUE] = () => PicturePainter.Button(240, 96, MenuPictures.Blue),
        [BUTTON_PINK] = () => PicturePainter.Button(240, 96, MenuPictures.Pink),
        [BUTTON_ORANGE] = () => PicturePainter.Button(240, 96, MenuPictures.Orange),
        [BUTTON_PURPLE] = () => PicturePainter.Button(240, 96, MenuPictures.Purple),
        [ROUND_PINK] = () => MenuPictures.RoundButton(MenuPictures.Pink),
        [ROUND_ORANGE] = () => MenuPictures.RoundButton(MenuPictures.Orange),
        [ROUND_PURPLE] = () => MenuPictures.RoundButton(MenuPictures.Purple),
        [ROUND_BLUE] = () => MenuPictures.RoundButton(MenuPictures.Blue),
        [ROUND_GREEN] = () => MenuPictures.RoundButton(MenuPictures.Green),
        [ROUND_WHITE] = () => MenuPictures.RoundButton(Color.White),
        [SHADOW] = () => MenuPictures.Shadow(),
        [WHITE] = () => new PictureImage(4, 4, solid(4)),
        [BUBBLE] = () => RewardCenterPictures.Bubble(),
        [BUBBLE_SKY] = RewardCenterPictures.BubbleSky,
        [ROW_PLATE] = RewardCenterPictures.RowPlate,
        [FIELD_PLATE] = RewardCenterPictures.FieldPlate,
        [ARROW] = () => RewardCenterPictures.Arrow(),
        [CHEVRON] = () => Icons.Chevron(64, Art.Ink),
        [INFO] = () => RewardCenterPictures.Info(),
        [PLANE] = () => RewardCenterPictures.Plane(),
        [TAB_ON] = ShopPictures.TabOn,
        [TAB_OFF] = ShopPictures.TabOff,
        [CELL] = ShopPictures.Cell,
        [CELL_FRAME] = ShopPictures.CellFrame,
        [LOCK] = ShopPictures.Lock,
        [GEM] = ShopPictures.Gem,
        [RAYS] = ShopPictures.Rays,
        [SPIN_BOARD] = () => LuckySpinPictures.SpinBoard(),
        [SLOT_PLATE] = () => LuckySpinPictures.SlotPlate(),
        [SLOT_GLOW] = () => LuckySpinPictures.SlotGlow(),
        [COLLECTED] = SignInPictures.Collected,
        [BIG_DAY_CELL] = SignInPictures.BigDayCell,
    };

    /// <summary>Serves the pictures under "Pictures/".</summary>
    public static void Register() => Resources.RegisterFolder(FOLDER, load);

    // Pictures being painted on worker threads ahead of their first use; a painter draws only on its own canvas.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<PictureImage>> paintedAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts painting <paramref name="names"/> on worker threads now, so the first frame that shows them (the
    /// loading screen's logo and backdrop, while the window is still opening) finds them ready or nearly so.
    /// </summary>
    public static void PaintAhead(params string[] names)
    {
        // Names without an entry in painters are skipped silently; that includes prize pictures
        // such as "gift_3", which load paints when they are requested. TryAdd keeps the task
        // already waiting when a name is repeated.
        foreach (var name in names)
            if (painters.TryGetValue(name, out var painter)) paintedAhead.TryAdd(name, Task.Run(painter));
    }

    /// <summary>The sprite of picture <paramref name="name"/>; throws when the game has no such picture.</summary>
    public static Sprite Get(string name)
        => Resources.Load<Sprite>(FOLDER + "/" + name) ?? throw new ArgumentException($"no picture named '{name}'", nameof(name));

    /// <summary>
    /// Prize 3 becomes "gift_3", which prizeId splits again on load. An id missing from
    /// PrizePictures.Prizes gets null from load, the case Get answers with an exception.
    /// </summary>
    public static Sprite Gift(int prizeId) => Get(GIFT_PREFIX + prizeId.ToString(CultureInfo.InvariantCulture));

    public static Sprite Piece(int prizeId) => Get(PIECE_PREFIX + prizeId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns null for an unknown name instead of throwing, leaving that decision to Get.
    /// </summary>
    private static Sprite? load(string name)
    {
        PictureImage? picture = null;
        // Removing the task releases its picture from the dictionary once it is used; a later load
        // of the same name falls through to painters. GetResult blocks until a painting still
        // under way has finished, and rethrows the painter's own exception if it failed.
        if (paintedAhead.TryRemove(name, out var ahead)) picture = ahead.GetAwaiter().GetResult();
        else if (painters.TryGetValue(name, out var painter)) picture = painter();
        else if (prizeId(name, GIFT_PREFIX) is { } gift) picture = PrizePictures.Gift(gift);
        else if (prizeId(name, PIECE_PREFIX) is { } piece) picture = PrizePictures.Bubble(piece);
        // Worker tasks yield only a PictureImage; the sprite is created here, on the thread that
        // called load.
        return picture is null ? null : Sprite.FromPicture(picture, name);
    }

    /// <summary>
    /// With the prefix "gift_", "gift_7" gives 7 if a prize has that id, while "gift_" and
    /// "piece_7" give null.
    /// </summary>
    private static int? prizeId(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // NumberStyles.None accepts digits only, so a sign, a space or an empty rest fails, as
        // does a number too big for an int. Leading zeros pass: "gift_07" also gives 7.
        if (!int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        // A well-formed number is not enough: the id must belong to a listed prize, so the prize
        // painters are called only with ids from that list.
        foreach (var prize in PrizePictures.Prizes)
            if (prize.Id == id) return id;
        return null;
    }

    /// <summary>
    /// Four bytes per pixel, so solid(4) returns 4 * 4 * 4 = 64 bytes, matching the 4 by 4 image
    /// built for WHITE.
    /// </summary>
    private static byte[] solid(int size)
    {
        var pixels = new byte[size * size * 4];
        // With every byte at 255, each channel including alpha is at its maximum, so the result
        // does not depend on channel order.
        Array.Fill(pixels, (byte)255);
        return pixels;
    }
}
